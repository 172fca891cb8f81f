#name Unlit/SoftMask2
// The canvas fills in the clip rectangle (screen pixels) and its scale; the soft widths are in canvas units.
#property _ClipRect vector -1000000 -1000000 1000000 1000000
#property _ClipScale float 1
#property _ClipSoftX float 0
#property _ClipSoftY float 0
#shader vertex
#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec4 vertexColor;
uniform mat4 mvp;
out vec2 fragTexCoord;
out vec4 fragColor;
out vec2 fragScreen;
void main()
{
    fragTexCoord = vertexTexCoord;
    fragColor = vertexColor;
    // The UI hands its vertices over in screen pixels, so the position before the projection is the one the
    // clip rectangle is measured in.
    fragScreen = vertexPosition.xy;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
#shader fragment
#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
in vec2 fragScreen;
uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform vec4 _ClipRect;
uniform float _ClipScale;
uniform float _ClipSoftX;
uniform float _ClipSoftY;
out vec4 finalColor;
void main()
{
    vec4 texel = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
    // Alpha rises from 0 at a clip edge to full at the soft width inside it; a width of 0 is a hard edge.
    vec2 soft = max(vec2(_ClipSoftX, _ClipSoftY) * _ClipScale, vec2(0.0001));
    vec2 inside = min(fragScreen - _ClipRect.xy, _ClipRect.zw - fragScreen);
    vec2 fade = clamp(inside / soft, 0.0, 1.0);
    finalColor = vec4(texel.rgb, texel.a * fade.x * fade.y);
}
