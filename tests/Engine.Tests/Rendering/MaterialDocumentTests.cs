/*
 * Checks how Material.Parse reads a JSON material and reports faults in it. The text is parsed
 * against an IAssetSource, which supplies the shader the document names; the shader's declared
 * properties then give the defaults and the types that values must fit. One source here finds
 * nothing and the other knows a single shader, so the tests need no files.
 */
using System.Numerics;
using KZ.Engine.Content;

namespace KZ.Engine.Tests.Rendering;

public sealed class MaterialDocumentTests
{
    /// <summary>
    /// Declares one property of each kind, float, colour, vector and texture, with defaults that
    /// differ from zero, so that a default can be told from a missing value.
    /// </summary>
    private const string GlowShader = """
        #name Test/Glow
        #property _Glow float 0.5
        #property _Rim color #00ff00ff
        #property _Offset vector 1 2 3 4
        #property _Mask texture white
        #shader fragment
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    /// <summary>
    /// Finds no asset, which makes the case that names a shader fail; the other malformed documents
    /// must be refused for their own fault.
    /// </summary>
    private sealed class NoAssets : IAssetSource
    {
        public T? Load<T>(string name)
            where T : class => null;
    }

    /// <summary>Holds the one shader "Test/Glow".</summary>
    private sealed class GlowAssets : IAssetSource
    {
        private readonly ShaderSource shader = ShaderSource.Parse("glow.shader", GlowShader);

        /// <summary>
        /// The cast yields null when something other than a shader source is asked for under this
        /// name.
        /// </summary>
        public T? Load<T>(string name)
            where T : class => name == "Test/Glow" ? shader as T : null;
    }

    [Theory]
    [InlineData("{not json", "not JSON")]
    [InlineData("[1, 2]", "not a JSON object")]
    [InlineData("""{"floats": {"_Glow": "bright"}}""", "float '_Glow' is not a number")]
    [InlineData("""{"color": 7}""", "color is not a text")]
    [InlineData("""{"colors": {"_Rim": true}}""", "colour '_Rim' is not a text")]
    [InlineData("""{"colors": {"_Rim": "#zz0000ff"}}""", "_Rim")]
    [InlineData("""{"textures": {"_Main": 3}}""", "texture '_Main' is not a text")]
    [InlineData("""{"shader": "Nowhere/Shader"}""", "shader 'Nowhere/Shader'")]
    public void A_malformed_material_is_refused_naming_the_document_and_the_fault(string json, string fault)
    {
        FormatException error = Assert.Throws<FormatException>(() => Material.Parse("Glow.mat", json, new NoAssets()));

        Assert.Contains("Material 'Glow.mat'", error.Message, StringComparison.Ordinal);
        Assert.Contains(fault, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_material_reads_the_shaders_defaults_for_the_properties_it_does_not_set()
    {
        Material material = Material.Parse("Glow.mat", """{"shader": "Test/Glow", "floats": {"_Glow": 2}, "vectors": {"_Offset": [0, 0, 0, 9]}}""", new GlowAssets());

        Assert.Equal(2f, material.GetFloat("_Glow"));
        Assert.Equal(new Vector4(0f, 0f, 0f, 9f), material.GetVector("_Offset"));
        Assert.Equal(new Color(0f, 1f, 0f, 1f), material.GetColor("_Rim"));
        // The default "white" names a texture without any asset behind it, so its pixel is read to
        // show that a real white texture came back.
        Assert.Equal(new Color32(255, 255, 255, 255), material.GetTexture("_Mask")!.GetPixel(0, 0));
        Assert.True(material.HasProperty("_Rim"));
        // A property that neither the document nor the shader knows reads as zero or null instead
        // of throwing.
        Assert.Equal(0f, material.GetFloat("_Undeclared"));
        Assert.Null(material.GetTexture("_Undeclared"));
        // The document's 2 belongs to its own material: a new one on the same shader still starts
        // from the default of 0.5.
        Assert.Equal(0.5f, new Material(material.Shader).GetFloat("_Glow"));
    }

    /// <summary>
    /// Four cases set a property under the wrong kind. The last two have the right kind but the
    /// wrong content: three numbers, and a text among the four, which is not converted.
    /// </summary>
    [Theory]
    [InlineData("""{"floats": {"_Rim": 1}}""", "property '_Rim' is a colour in shader 'Test/Glow', not a float")]
    [InlineData("""{"colors": {"_Glow": "#ffffff"}}""", "property '_Glow' is a float in shader 'Test/Glow', not a colour")]
    [InlineData("""{"vectors": {"_Mask": [1, 2, 3, 4]}}""", "property '_Mask' is a texture in shader 'Test/Glow', not a vector")]
    [InlineData("""{"textures": {"_Offset": "white"}}""", "property '_Offset' is a vector in shader 'Test/Glow', not a texture")]
    [InlineData("""{"vectors": {"_Offset": [1, 2, 3]}}""", "vector '_Offset' is not a list of four numbers")]
    [InlineData("""{"vectors": {"_Offset": [1, 2, "3", 4]}}""", "vector '_Offset' is not a list of four numbers")]
    public void A_value_that_does_not_fit_the_shaders_property_is_refused(string values, string fault)
    {
        // Puts the shader entry right after the opening brace, so {"floats": ...} becomes
        // {"shader": "Test/Glow", "floats": ...}. The trailing comma means that the values must
        // hold at least one entry.
        string json = values.Insert(1, "\"shader\": \"Test/Glow\", ");

        FormatException error = Assert.Throws<FormatException>(() => Material.Parse("Glow.mat", json, new GlowAssets()));

        Assert.Contains("Material 'Glow.mat'", error.Message, StringComparison.Ordinal);
        Assert.Contains(fault, error.Message, StringComparison.Ordinal);
    }
}
