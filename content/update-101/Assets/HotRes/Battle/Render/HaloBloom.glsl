#name Effects/HaloBloom
#property _BlurSpread float 1.5
#property _BloomThreshold float 0.4
#property _BloomIntensity float 0.8
#property _OutlineColor color #ffd040ff
#pass HaloPrefilter
#blend off
#shader fragment
#version 330
in vec2 fragTexCoord;
uniform sampler2D texture0;
out vec4 finalColor;
void main()
{
    finalColor = texture(texture0, fragTexCoord);
}
#pass BloomPrefilter
#blend off
#shader fragment
#version 330
in vec2 fragTexCoord;
uniform sampler2D texture0;
uniform float _BloomThreshold;
out vec4 finalColor;
// Keeps what is brighter than the threshold, softly, so the bloom grows from the brightest glow only.
void main()
{
    vec4 c = texture(texture0, fragTexCoord);
    float brightness = max(c.r, max(c.g, c.b));
    float keep = max(brightness - _BloomThreshold, 0.0) / max(brightness, 0.0001);
    finalColor = c * keep;
}
#pass BlurHorizontal
#blend off
#shader fragment
#version 330
in vec2 fragTexCoord;
uniform sampler2D texture0;
uniform vec4 _MainTex_TexelSize;
uniform float _BlurSpread;
out vec4 finalColor;
// Nine taps folded into five by linear sampling weights; the spread widens every iteration.
void main()
{
    vec2 offset = vec2(_MainTex_TexelSize.x * _BlurSpread, 0.0);
    vec4 c = texture(texture0, fragTexCoord) * 0.2270270270;
    c += (texture(texture0, fragTexCoord + offset * 1.3846153846) + texture(texture0, fragTexCoord - offset * 1.3846153846)) * 0.3162162162;
    c += (texture(texture0, fragTexCoord + offset * 3.2307692308) + texture(texture0, fragTexCoord - offset * 3.2307692308)) * 0.0702702703;
    finalColor = c;
}
#pass BlurVertical
#blend off
#shader fragment
#version 330
in vec2 fragTexCoord;
uniform sampler2D texture0;
uniform vec4 _MainTex_TexelSize;
uniform float _BlurSpread;
out vec4 finalColor;
void main()
{
    vec2 offset = vec2(0.0, _MainTex_TexelSize.y * _BlurSpread);
    vec4 c = texture(texture0, fragTexCoord) * 0.2270270270;
    c += (texture(texture0, fragTexCoord + offset * 1.3846153846) + texture(texture0, fragTexCoord - offset * 1.3846153846)) * 0.3162162162;
    c += (texture(texture0, fragTexCoord + offset * 3.2307692308) + texture(texture0, fragTexCoord - offset * 3.2307692308)) * 0.0702702703;
    finalColor = c;
}
#pass Combine
#blend off
#shader fragment
#version 330
in vec2 fragTexCoord;
uniform sampler2D _InitRenderTexture;
uniform sampler2D _HaloRenderTexture;
uniform sampler2D _OutlineRenderTexture;
uniform vec4 _OutlineColor;
out vec4 finalColor;
// The glowing objects themselves mask the glow, so halo and outline only show around them (premultiplied).
void main()
{
    float inside = texture(_InitRenderTexture, fragTexCoord).a;
    vec4 halo = texture(_HaloRenderTexture, fragTexCoord);
    float ring = texture(_OutlineRenderTexture, fragTexCoord).a;
    vec3 rgb = (halo.rgb + _OutlineColor.rgb * ring) * (1.0 - inside);
    float a = clamp((halo.a + ring) * (1.0 - inside), 0.0, 1.0);
    finalColor = vec4(rgb, a);
}
#pass BloomFinish
#blend off
#shader fragment
#version 330
in vec2 fragTexCoord;
uniform sampler2D texture0;
uniform sampler2D _CombineInitTexture;
uniform sampler2D _InitRenderTexture;
uniform float _BloomIntensity;
out vec4 finalColor;
void main()
{
    float inside = texture(_InitRenderTexture, fragTexCoord).a;
    vec4 bloom = texture(texture0, fragTexCoord) * _BloomIntensity * (1.0 - inside);
    vec4 combined = texture(_CombineInitTexture, fragTexCoord);
    finalColor = clamp(combined + bloom, 0.0, 1.0);
}
#pass Composite
#blend additive
#shader fragment
#version 330
in vec2 fragTexCoord;
uniform sampler2D _CombineInitTexture;
out vec4 finalColor;
// Light is added onto the camera image by the blend, so the pass never reads the image it writes (no copy).
void main()
{
    finalColor = vec4(texture(_CombineInitTexture, fragTexCoord).rgb, 1.0);
}
