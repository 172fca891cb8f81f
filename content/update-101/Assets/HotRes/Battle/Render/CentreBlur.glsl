#name Effects/CentreBlur
#property _BlurSize float 1
#property _ClearAreaSize float 1
#pass Blur
#blend off
#shader fragment
#version 330
in vec2 fragTexCoord;
uniform sampler2D texture0;
uniform vec4 _MainTex_TexelSize;
uniform float _BlurSize;
uniform float _ClearAreaSize;
out vec4 finalColor;
// Nothing moves inside the clear area around the centre; outside it the taps spread with the distance.
void main()
{
    vec2 fromCentre = (fragTexCoord - 0.5) * vec2(_MainTex_TexelSize.z / _MainTex_TexelSize.w, 1.0);
    float clearRadius = 0.12 * _ClearAreaSize;
    float weight = smoothstep(clearRadius, clearRadius + 0.35, length(fromCentre));
    vec4 centre = texture(texture0, fragTexCoord);
    if (weight <= 0.0)
    {
        finalColor = centre;
        return;
    }

    vec2 radius = _MainTex_TexelSize.xy * _BlurSize * weight;
    vec4 sum = centre;
    sum += texture(texture0, fragTexCoord + radius * vec2(1.0, 0.0));
    sum += texture(texture0, fragTexCoord + radius * vec2(-1.0, 0.0));
    sum += texture(texture0, fragTexCoord + radius * vec2(0.0, 1.0));
    sum += texture(texture0, fragTexCoord + radius * vec2(0.0, -1.0));
    sum += texture(texture0, fragTexCoord + radius * vec2(0.7071, 0.7071));
    sum += texture(texture0, fragTexCoord + radius * vec2(-0.7071, 0.7071));
    sum += texture(texture0, fragTexCoord + radius * vec2(0.7071, -0.7071));
    sum += texture(texture0, fragTexCoord + radius * vec2(-0.7071, -0.7071));
    finalColor = sum / 9.0;
}
