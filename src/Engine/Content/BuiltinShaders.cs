namespace KZ.Engine.Content;

/// <summary>
/// Shaders the engine carries itself, so content can name them without shipping them: "Mobile/Diffuse", the
/// textured, vertex-coloured shader that content falls back to when its own shader is missing. GLSL 330 with
/// the window player's vertex inputs (vertexPosition, vertexTexCoord, vertexColor) and uniforms (mvp,
/// texture0, colDiffuse).
/// </summary>
public static class BuiltinShaders
{
    public const string MobileDiffuseName = "Mobile/Diffuse";

    public const string MobileDiffuseText = """
        #name Mobile/Diffuse
        #shader vertex
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        #shader fragment
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            vec4 texel = texture(texture0, fragTexCoord);
            finalColor = texel * colDiffuse * fragColor;
        }
        """;

    private static readonly Lazy<ShaderSource> MobileDiffuse = new(() => ShaderSource.Parse(MobileDiffuseName, MobileDiffuseText));

    /// <summary>The built-in shader of that name, or null.</summary>
    public static ShaderSource? Find(string shaderName) => shaderName == MobileDiffuseName ? MobileDiffuse.Value : null;
}
