using KZ.Engine.Content;

namespace KZ.Engine.Tests.Rendering;

public sealed class MaterialDocumentTests
{
    private sealed class NoAssets : IAssetSource
    {
        public T? Load<T>(string name)
            where T : class => null;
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
}
