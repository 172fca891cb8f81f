/*
 * Tests the parser for shader texts that are split by directive lines into properties, passes,
 * tags, states and stages. Two constants supply the sources: Fragment, a minimal stage that other
 * snippets are joined to, and TwoPasses, which uses nearly every directive. The tests parse them
 * directly, check the defaults for what is left out, and check that faults are reported with the
 * shader's name. The last test takes the same text through a bundle, where a material refers to
 * the shader and overrides a default.
 */
using System.Numerics;
using KZ.Engine.Content;

namespace KZ.Engine.Tests.Content;

public sealed class ShaderSourceTests
{
    /// <summary>
    /// The literal ends without a line break, so text joined after it must start with "\n" or the
    /// next directive would end up on the closing line.
    /// </summary>
    private const string Fragment = """
        #shader fragment
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    /// <summary>
    /// Base sets no state lines, so it shows the defaults, while Halo sets them all and leaves out
    /// its vertex stage. The #version and #define lines also start with '#' but belong to the
    /// stage's source.
    /// </summary>
    private const string TwoPasses = """
        #name Effects/Glow
        #property _Glow float 0.5
        #property _Rim color #ff000080
        #property _Offset vector 1 -2 3.5 4
        #property _Mask texture black
        #pass Base
        #tag LightMode Always
        #tag Queue Transparent
        #shader vertex
        #version 330
        void main() { gl_Position = vec4(0.0); }
        #shader fragment
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        #pass Halo
        #tag LightMode Glow
        #blend additive
        #depthtest on
        #depthwrite on
        #cull back
        #shader fragment
        #version 330
        #define HALO 1
        out vec4 finalColor;
        void main() { finalColor = vec4(0.5); }
        """;

    [Fact]
    public void A_shader_of_two_passes_keeps_each_passs_stages_tags_states_and_the_property_defaults()
    {
        ShaderSource shader = ShaderSource.Parse("glow.shader", TwoPasses);

        Assert.Equal("Effects/Glow", shader.Name);
        Assert.Equal(["Base", "Halo"], shader.Passes.Select(p => p.Name));
        ShaderPass basePass = shader.Passes[0];
        Assert.Contains("gl_Position", basePass.Vertex, StringComparison.Ordinal);
        // HALO is defined in the second pass, so finding it here would mean that the stage text
        // ran on past the "#pass Halo" line.
        Assert.DoesNotContain("HALO", basePass.Fragment, StringComparison.Ordinal);
        Assert.Equal("Transparent", basePass.GetTag("Queue"));
        // The states of a pass without state lines: alpha blending, no depth test or write, and no
        // culling.
        Assert.Equal((BlendMode.Alpha, false, false, CullMode.Off), (basePass.Blend, basePass.DepthTest, basePass.DepthWrite, basePass.Cull));

        // Both passes carry a LightMode tag, so the search must compare the value as well as the
        // key. It returns the same object as the search by name.
        ShaderPass halo = shader.FindPassByTag("LightMode", "Glow")!;
        Assert.Same(shader.FindPass("Halo"), halo);
        Assert.Null(halo.Vertex);
        Assert.Contains("#define HALO 1", halo.Fragment, StringComparison.Ordinal);
        Assert.Equal((BlendMode.Additive, true, true, CullMode.Back), (halo.Blend, halo.DepthTest, halo.DepthWrite, halo.Cull));
        Assert.False(shader.IsBuiltIn);

        Assert.Equal(0.5f, shader.FindProperty("_Glow")!.DefaultFloat);
        // The default is #ff000080: red 255/255 and alpha 128/255, about 0.502.
        Assert.Equal(new Vector4(1f, 0f, 0f, 128f / 255f), shader.FindProperty("_Rim")!.DefaultVector);
        Assert.Equal(new Vector4(1f, -2f, 3.5f, 4f), shader.FindProperty("_Offset")!.DefaultVector);
        ShaderProperty mask = shader.FindProperty("_Mask")!;
        Assert.Equal(ShaderPropertyType.Texture, mask.Type);
        Assert.Equal(new Color32(0, 0, 0, 255), mask.DefaultTexture.GetPixel(0, 0));
    }

    [Fact]
    public void A_shader_without_pass_lines_is_one_default_pass_and_may_leave_out_a_stage()
    {
        // The blend line comes before any stage and there is no pass line, so it has to apply to
        // the implied default pass.
        ShaderSource shader = ShaderSource.Parse("tint.shader", "#name Test/Tint\n#blend multiply\n" + Fragment);

        ShaderPass pass = Assert.Single(shader.Passes);
        Assert.Equal(ShaderSource.DefaultPassName, pass.Name);
        Assert.Equal(BlendMode.Multiply, pass.Blend);
        Assert.Null(shader.Vertex);
        // The shader's own Fragment and Vertex give the stages of its single pass, so code that
        // knows nothing of passes can still read them.
        Assert.Same(pass.Fragment, shader.Fragment);
        Assert.Empty(shader.Properties);
        // A text without any stage is no error: it parses to a shader that counts as built in.
        Assert.True(ShaderSource.Parse("empty.shader", "// nothing yet").IsBuiltIn);
    }

    /// <summary>
    /// Pairs a faulty text with part of its message. Once "#pass" lines are used, a stage ahead of
    /// the first one is an error, unlike in a text with no pass lines. The duplicate property case
    /// has no default on its first line, yet the repeated name is what gets reported. Faults inside
    /// a pass or property name it, so the author can find the place in a long file.
    /// </summary>
    [Theory]
    [InlineData("#pass A\n#shader vertex\nvoid main() {}\n", "pass 'A' has no fragment stage")]
    [InlineData("#pass A\n" + Fragment + "\n#pass A\n" + Fragment, "two passes are named 'A'")]
    [InlineData(Fragment + "\n#pass B\n" + Fragment, "before the first '#pass' line")]
    [InlineData("#pass A\n#blend screen\n" + Fragment, "pass 'A': unknown blend 'screen' (off, alpha, additive or multiply)")]
    [InlineData("#pass A\n#cull both\n" + Fragment, "pass 'A': unknown cull 'both'")]
    [InlineData("#pass A\n#depthwrite yes\n" + Fragment, "pass 'A': unknown depthwrite 'yes'")]
    [InlineData("#pass A\n#tag LightMode\n" + Fragment, "pass 'A': a '#tag' line needs a key and a value")]
    [InlineData("#property _Glow float bright\n" + Fragment, "property '_Glow': a float's default 'bright' is not a number")]
    [InlineData("#property _Rim color 0.5\n" + Fragment, "property '_Rim': a color's default '0.5' is not a colour")]
    [InlineData("#property _Off vector 1 2\n" + Fragment, "property '_Off': a vector's default is four numbers")]
    [InlineData("#property _Mask texture #ffffff\n" + Fragment, "property '_Mask': a texture's default '#ffffff' is not white")]
    [InlineData("#property _Glow int 1\n" + Fragment, "property '_Glow': unknown type 'int'")]
    [InlineData("#property _Glow float\n#property _Glow float 1\n" + Fragment, "two properties are named '_Glow'")]
    [InlineData("#shader geometry\n", "unknown stage 'geometry'")]
    public void A_malformed_shader_is_refused_naming_the_shader_and_the_fault(string text, string fault)
    {
        FormatException error = Assert.Throws<FormatException>(() => ShaderSource.Parse("bad.shader", text));

        // The name given to Parse must appear too, since the fault text alone would not tell which
        // file is wrong.
        Assert.Contains("Shader 'bad.shader'", error.Message, StringComparison.Ordinal);
        Assert.Contains(fault, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_bundle_holds_a_shader_of_passes_and_a_material_that_names_it_and_refuses_a_broken_shader_by_name()
    {
        var writer = new AssetBundleWriter();
        writer.AddText("fx/glow.shader", AssetKind.Shader, TwoPasses);
        // The material refers to the shader by its full asset name, extension included, and sets
        // only _Glow.
        writer.AddText("fx/glow.mat", AssetKind.Material, """{"shader": "fx/glow.shader", "floats": {"_Glow": 3}}""");
        // The writer and Open both accept this text without parsing it, so the fault appears only
        // when the shader is loaded.
        writer.AddText("fx/broken.shader", AssetKind.Shader, "#pass Lonely\n#shader vertex\nvoid main() {}\n");
        AssetBundle bundle = AssetBundle.Open(writer.ToArray(), "fx");

        Material material = bundle.Load<Material>("fx/glow.mat")!;

        Assert.Equal(2, material.Shader.Passes.Count);
        // The material's 3 replaces the shader's default of 0.5, while _Offset, which the material
        // does not mention, still reads as the default declared in the shader.
        Assert.Equal(3f, material.GetFloat("_Glow"));
        Assert.Equal(new Vector4(1f, -2f, 3.5f, 4f), material.GetVector("_Offset"));
        // The parser's fault reaches the caller as a BundleFormatException that carries both the
        // asset name and the original explanation.
        BundleFormatException error = Assert.Throws<BundleFormatException>(() => bundle.Load<ShaderSource>("fx/broken.shader"));
        Assert.Contains("fx/broken.shader", error.Message, StringComparison.Ordinal);
        Assert.Contains("pass 'Lonely' has no fragment stage", error.Message, StringComparison.Ordinal);
    }
}
