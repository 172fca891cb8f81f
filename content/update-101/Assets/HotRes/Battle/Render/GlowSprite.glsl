#name Effects/GlowSprite
#property _GlowColor color #40a0ffff
#pass Base
#shader fragment
#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec4 colDiffuse;
out vec4 finalColor;
void main()
{
    finalColor = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
}
#pass Init
#tag LightMode InitRender
#shader fragment
#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec4 colDiffuse;
out vec4 finalColor;
void main()
{
    finalColor = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
}
#pass Halo
#tag LightMode HaloRender
#shader fragment
#version 330
in vec2 fragTexCoord;
uniform sampler2D texture0;
uniform vec4 _GlowColor;
out vec4 finalColor;
// The shape only, in the glow colour; blending onto the cleared texture premultiplies it.
void main()
{
    finalColor = vec4(_GlowColor.rgb, texture(texture0, fragTexCoord).a * _GlowColor.a);
}
#pass Outline
#tag LightMode OutlineRender
#shader fragment
#version 330
in vec2 fragTexCoord;
uniform sampler2D texture0;
uniform vec4 _GlowColor;
out vec4 finalColor;
// The shape only, in the glow colour; blending onto the cleared texture premultiplies it.
void main()
{
    finalColor = vec4(_GlowColor.rgb, texture(texture0, fragTexCoord).a * _GlowColor.a);
}
