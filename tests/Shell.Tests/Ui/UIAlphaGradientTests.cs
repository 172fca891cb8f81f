/*
 * Checks that UIAlphaGradient hands one material to a panel's graphics and writes the soft widths
 * into it. The constructor builds the panel with graphics at three depths, each test adds the
 * component, and the first frame is when it gathers the graphics and assigns the material. The
 * material uses the shader file from the content folder, so the property names are tested against
 * the real shader.
 */
using System.Numerics;
using KZ.Engine;
using KZ.Engine.Content;
using KZ.Engine.UI;
using KZ.Shell.Tests.Core;

namespace KZ.Shell.Tests.Ui;

/// <summary>The shared soft-edged material a panel gives the graphics under it.</summary>
public sealed class UIAlphaGradientTests : IDisposable
{
    private readonly ShellWorld world = new();
    private readonly SceneObject panel;
    private readonly Image own;
    private readonly Image hidden;
    private readonly Label label;

    public UIAlphaGradientTests()
    {
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        panel = Child("Panel", canvas);
        panel.AddComponent<RectMask>();
        own = panel.AddComponent<Image>();
        label = Child("Label", panel).AddComponent<Label>();
        // Two levels down and inactive: a search limited to direct children or to active objects
        // would miss this image.
        SceneObject hiddenObject = Child("Hidden", Child("Row", panel));
        hidden = hiddenObject.AddComponent<Image>();
        hiddenObject.SetActive(false);
    }

    public void Dispose() => world.Dispose();

    /// <summary>The soft-mask shader as it ships in the content's shaders.</summary>
    public static ShaderSource ContentShader()
    {
        // Climbs from the test binaries until a folder holds KZ.slnx, and only then reads the
        // shader path built for that folder. Past the topmost folder Parent is null, which ends
        // the loop and leads to the exception.
        for (DirectoryInfo? folder = new(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            string file = Path.Combine(folder.FullName, "content", "shaders", "Unlit-SoftMask2.glsl");
            if (File.Exists(Path.Combine(folder.FullName, "KZ.slnx")))
            {
                return ShaderSource.Parse(file, File.ReadAllText(file));
            }
        }

        throw new InvalidOperationException("The repository root (with KZ.slnx) is not above the test folder.");
    }

    [Theory]
    [InlineData(12f, 4f, 12f, 4f)]
    [InlineData(-3f, 0f, 0f, 0f)]
    public void Every_graphic_below_inactive_ones_included_shares_the_material_with_the_soft_widths_not_below_zero(float softX, float softY, float expectedX, float expectedY)
    {
        var material = new Material(ContentShader());
        UIAlphaGradient fade = panel.AddComponent<UIAlphaGradient>();
        fade.mat = material;
        fade.ClipSoftX = softX;
        fade.ClipSoftY = softY;

        world.Frames(1);

        Assert.Equal(UIAlphaGradient.ShaderName, material.Shader.Name);
        // The order counts too: the panel's own image first, then its descendants as the hierarchy
        // lists them.
        Assert.Equal(new Graphic[] { own, label, hidden }, fade.Graphics);
        Assert.All(fade.Graphics, g => Assert.Same(material, g.Material));
        // A width of -3 arrives as 0, while 12 and 4 pass unchanged.
        Assert.Equal((expectedX, expectedY), (material.GetFloat(UIAlphaGradient.ClipSoftXProperty), material.GetFloat(UIAlphaGradient.ClipSoftYProperty)));
    }

    [Fact]
    public void Graphics_added_after_the_first_frame_keep_their_own_material()
    {
        UIAlphaGradient fade = panel.AddComponent<UIAlphaGradient>();
        fade.mat = new Material(ContentShader());
        world.Frames(1);

        // The list is not refreshed after the first frame, so a graphic added now stays out of it.
        Image later = Child("Later", panel).AddComponent<Image>();
        world.Frames(1);

        Assert.Null(later.Material);
        Assert.DoesNotContain(later, fade.Graphics);
    }

    [Fact]
    public void Without_the_shader_anywhere_the_graphics_keep_drawing_as_they_are()
    {
        // No material is assigned here, so the component would have to find the shader itself.
        // When it cannot, it must leave the graphics alone.
        UIAlphaGradient fade = panel.AddComponent<UIAlphaGradient>();

        world.Frames(1);

        Assert.Null(fade.mat);
        Assert.Empty(fade.Graphics);
        Assert.Null(own.Material);
    }

    private static SceneObject Child(string name, SceneObject parent)
    {
        var sceneObject = new SceneObject(name);
        var rect = sceneObject.AddComponent<RectTransform>();
        rect.SetParent(parent.Transform);
        rect.SizeDelta = new Vector2(200, 100);
        return sceneObject;
    }
}
