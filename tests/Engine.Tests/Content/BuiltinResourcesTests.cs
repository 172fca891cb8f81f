/*
 * Checks loading of the resources that ship beside a game as loose files. Each test writes files
 * below package/Resources in the fixture's root and then asks the static BuiltinResources for them
 * by relative name without extension. The folder is never passed to the loader, so the fixture has
 * to exist before the first Load. Other tests cover the defaults that need no file, names that
 * point outside the folder, broken files, and materials that refer to shaders.
 */
using KZ.Engine.Content;
using KZ.Engine.Documents;
using KZ.Engine.Tests.Core;

namespace KZ.Engine.Tests.Content;

public sealed class BuiltinResourcesTests : IDisposable
{
    private readonly WorldFixture fixture = new();
    private readonly string resources;

    public BuiltinResourcesTests()
    {
        // This path must be the one BuiltinResources searches under the fixture's root; otherwise
        // the loads would give null.
        resources = Path.Combine(fixture.Root, "package", "Resources");
        // Creates the missing parent folders too, so tests can write straight into Resources or
        // its ui folder.
        Directory.CreateDirectory(Path.Combine(resources, "ui"));
    }

    public void Dispose() => fixture.Dispose();

    [Fact]
    public void Files_of_the_package_load_by_name_without_extension()
    {
        var texture = new Texture2D(2, 2);
        // Four different channel values, with a very low alpha, reveal swapped channels or colour
        // scaled by alpha.
        texture.SetPixel(1, 1, new Color32(1, 2, 3, 4));
        File.WriteAllBytes(Path.Combine(resources, "ui", "badge.png"), Png.Encode(texture));
        File.WriteAllText(Path.Combine(resources, "UITipsDialog.prefab"), """{"objects": [{"name": "UITipsDialog"}]}""");
        File.WriteAllText(Path.Combine(resources, "notes.txt"), "文字");

        Texture2D badge = BuiltinResources.Load<Texture2D>("ui/badge")!;
        Assert.Equal(new Color32(1, 2, 3, 4), badge.GetPixel(1, 1));
        // The sprite and the second texture load must both lead to the object loaded first, so one
        // file gives one shared texture whichever type is asked for.
        Assert.Same(badge, BuiltinResources.Load<Sprite>("ui/badge")!.Texture);
        Assert.Same(badge, BuiltinResources.Load<Texture2D>("ui/badge"));
        // Instantiate names the new object after the template's root, with "(Clone)" added.
        Assert.Equal("UITipsDialog(Clone)", BuiltinResources.Load<TemplateDocument>("UITipsDialog")!.Instantiate().Name);
        Assert.Equal("文字", BuiltinResources.Load<TextAsset>("notes")!.Text);
        Assert.Null(BuiltinResources.Load<Texture2D>("ui/none"));
    }

    [Fact]
    public void The_default_texture_and_shader_exist_without_files()
    {
        // No file called "default" is written, so this texture has to come from the engine itself.
        Texture2D white = BuiltinResources.Load<Texture2D>("default")!;

        Assert.Equal(new Color32(255, 255, 255, 255), white.GetPixel(0, 0));
        Assert.True(BuiltinResources.FindShader(BuiltinResources.DefaultShaderName)!.IsBuiltIn);
    }

    [Theory]
    [InlineData("../secret")]
    [InlineData("ui/../../secret")]
    [InlineData("/etc/passwd")]
    [InlineData("ui\\..\\secret")]
    [InlineData("")]
    public void Names_that_leave_the_folder_find_nothing(string name)
    {
        // The file lies one level above Resources, exactly where "../secret" and "ui/../../secret"
        // would lead. Because it exists, a null result means that the name was refused and not
        // merely that nothing was there.
        File.WriteAllText(Path.Combine(fixture.Root, "package", "secret.txt"), "outside");

        Assert.Null(BuiltinResources.Load<TextAsset>(name));
    }

    [Fact]
    public void A_broken_file_is_reported_with_its_name()
    {
        // Three bytes are too few even for the PNG signature. A file that exists but cannot be
        // read must throw, because null means that no file has that name.
        File.WriteAllBytes(Path.Combine(resources, "ui", "broken.png"), [1, 2, 3]);

        var error = Assert.Throws<FormatException>(() => BuiltinResources.Load<Texture2D>("ui/broken"));
        Assert.Contains("ui/broken", error.Message);
    }

    [Fact]
    public void Shaders_declare_their_stages_and_materials_name_them()
    {
        // The shader and the material below share the name "ui/soft" and differ only in extension,
        // so the requested type decides which file is read. The #name line gives the shader a name
        // unrelated to its path.
        File.WriteAllText(Path.Combine(resources, "ui", "soft.glsl"), """
            #name Unlit/SoftMask2
            // fades graphics near the clipping edges
            #shader fragment
            #version 330
            in vec2 fragTexCoord;
            in vec4 fragColor;
            uniform sampler2D texture0;
            uniform float _ClipSoftX;
            out vec4 finalColor;
            void main() { finalColor = texture(texture0, fragTexCoord) * fragColor; }
            """);
        File.WriteAllText(Path.Combine(resources, "ui", "soft.mat"), """{"shader": "ui/soft", "color": "#ffffff80", "floats": {"_ClipSoftX": 4}, "colors": {"_Edge": "#ff0000"}}""");

        Material material = BuiltinResources.Load<Material>("ui/soft")!;

        Assert.Equal("Unlit/SoftMask2", material.Shader.Name);
        // The source declares only a fragment stage, so the vertex stage stays null instead of
        // being filled with a default text.
        Assert.Null(material.Shader.Vertex);
        Assert.Contains("_ClipSoftX", material.Shader.Fragment);
        Assert.Equal(4f, material.GetFloat("_ClipSoftX"));
        // The alpha 0x80 is 128/255, about 0.502, which equals 0.5 only when rounded to two
        // decimals.
        Assert.Equal(0.5f, material.Color.A, 2);
        Assert.Equal(1f, material.GetVector("_Edge").X);
        // The copy must own its values: setting 1 on it has to leave the 4 of the shared, loaded
        // material alone.
        var copy = (Material)Instantiator.Instantiate(material);
        copy.SetFloat("_ClipSoftX", 1);
        Assert.Equal(4f, material.GetFloat("_ClipSoftX"));
    }
}
