/*
 * Builds the canvas scene and the player options that the UI benchmarks share, so their figures
 * concern the same content. A caller makes its player from the options first, then builds the
 * scene and keeps the returned labels to check or change them. The sprite benchmarks use only the
 * options.
 */
using System.Globalization;
using System.Numerics;
using KZ.Engine;
using KZ.Engine.Content;
using KZ.Engine.Players;
using KZ.Engine.UI;

namespace KZ.Bench.UI;

/// <summary>A 1280×720 canvas with 500 textured, half-transparent images and 100 Chinese labels.</summary>
internal static class UiScene
{
    public const int Images = 500;
    public const int Labels = 100;

    public static List<Label> Build()
    {
        var texture = new Texture2D(64, 64) { Name = "tile" };
        for (int y = 0; y < 64; y++)
        {
            for (int x = 0; x < 64; x++)
            {
                // The factor 4 spreads 0 to 63 over 0 to 252, which still fits a byte.
                texture.SetPixel(x, y, new Color32((byte)(x * 4), (byte)(y * 4), 160, 255));
            }
        }

        texture.Apply();
        Sprite sprite = Sprite.FromTexture(texture);
        var canvasObject = new SceneObject("Canvas");
        canvasObject.AddComponent<Canvas>();
        for (int i = 0; i < Images; i++)
        {
            // Twenty-five columns by twenty rows, x from -612 to 612 and y from 340 down to -325.
            // The steps of 51 and 35 leave gaps of 3 between images.
            RectTransform rect = Place("Image" + i, canvasObject.Transform, new Vector2(48, 32), new Vector2(-612 + (i % 25) * 51, 340 - (i / 25) * 35));
            Image image = rect.SceneObject.AddComponent<Image>();
            image.Sprite = sprite;
            image.Color = new Color(1f, 1f, 1f, 0.8f);
        }

        var labels = new List<Label>();
        for (int i = 0; i < Labels; i++)
        {
            // Ten by ten, laid over the images; the step of 127 keeps labels 125 wide from
            // overlapping.
            RectTransform rect = Place("Label" + i, canvasObject.Transform, new Vector2(125, 30), new Vector2(-570 + (i % 10) * 127, 330 - (i / 10) * 70));
            Label label = rect.SceneObject.AddComponent<Label>();
            // Two digits keep every text at 8 characters, so label 7 ends in "07" and all labels
            // need equally many glyphs.
            label.Text = "服务器维护中" + i.ToString("00", CultureInfo.InvariantCulture);
            label.FontSize = 20;
            labels.Add(label);
        }

        return labels;
    }

    private static RectTransform Place(string name, Transform parent, Vector2 size, Vector2 position)
    {
        var rect = new SceneObject(name).AddComponent<RectTransform>();
        rect.SetParent(parent);
        rect.SizeDelta = size;
        rect.AnchoredPosition = position;
        return rect;
    }

    /// <summary>
    /// Only composes paths under the root; the caller owns that folder and deletes it after
    /// disposing the player.
    /// </summary>
    public static PlayerOptions Options(string root) => new()
    {
        StreamingAssetsFolder = Path.Combine(root, "package"),
        PersistentDataFolder = Path.Combine(root, "data"),

        // The window's pacing would hide the drawing cost; the cap is set far above what any frame reaches.
        FramesPerSecond = 100_000,
    };
}
