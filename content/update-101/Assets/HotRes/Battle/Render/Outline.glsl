#name Effects/Outline
#property _BlurSpread float 2.5
#pass OutlinePrefilter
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
#pass Unused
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
