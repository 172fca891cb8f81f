using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlTexture = Raylib_cs.Texture2D;
using RlFont = Raylib_cs.Font;

namespace KZ.Engine;

/// <summary>Draws through the window backend; textures are uploaded on first use and again after each apply.</summary>
internal sealed unsafe class RaylibDrawContext : IDrawContext, IDisposable
{
    private readonly Dictionary<Texture2D, (RlTexture Gpu, int Revision)> uploads = new(ReferenceEqualityComparer.Instance);
    private RlFont font;

    public RaylibDrawContext()
    {
        font = Raylib.GetFontDefault();
    }

    public int ScreenWidth => Raylib.GetScreenWidth();

    public int ScreenHeight => Raylib.GetScreenHeight();

    /// <summary>Where to save a picture of the frame being drawn; cleared once saved.</summary>
    public string? PendingScreenshot { get; set; }

    public void BeginFrame()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new RlColor(0, 0, 0, 255));
    }

    public void EndFrame()
    {
        if (PendingScreenshot is string path)
        {
            PendingScreenshot = null;
            SaveScreenshot(path);
        }

        Raylib.EndDrawing();
    }

    public void Clear(Color color) => Raylib.ClearBackground(ToRl(color));

    public void FillRect(Rect rect, Color color) =>
        Raylib.DrawRectangleRec(new Rectangle(rect.X, rect.Y, rect.Width, rect.Height), ToRl(color));

    public void DrawTexture(Texture2D texture, Rect source, Rect destination, Color tint)
    {
        RlTexture gpu = Upload(texture);
        Raylib.DrawTexturePro(
            gpu,
            new Rectangle(source.X, source.Y, source.Width, source.Height),
            new Rectangle(destination.X, destination.Y, destination.Width, destination.Height),
            Vector2.Zero,
            0f,
            ToRl(tint));
    }

    public void DrawText(string text, Vector2 position, float size, Color color) =>
        Raylib.DrawTextEx(font, text, position, size, size / 10f, ToRl(color));

    public Vector2 MeasureText(string text, float size) => Raylib.MeasureTextEx(font, text, size, size / 10f);

    public void Dispose()
    {
        foreach ((RlTexture gpu, _) in uploads.Values)
        {
            Raylib.UnloadTexture(gpu);
        }

        uploads.Clear();
    }

    private RlTexture Upload(Texture2D texture)
    {
        if (uploads.TryGetValue(texture, out (RlTexture Gpu, int Revision) entry)
            && entry.Gpu.Width == texture.Width && entry.Gpu.Height == texture.Height)
        {
            if (entry.Revision != texture.Revision)
            {
                fixed (Color32* pixels = TopDownPixels(texture))
                {
                    Raylib.UpdateTexture(entry.Gpu, pixels);
                }

                uploads[texture] = (entry.Gpu, texture.Revision);
            }

            return entry.Gpu;
        }

        if (entry.Gpu.Id != 0)
        {
            Raylib.UnloadTexture(entry.Gpu);
        }

        RlTexture created;
        fixed (Color32* pixels = TopDownPixels(texture))
        {
            var image = new Image
            {
                Data = pixels,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            created = Raylib.LoadTextureFromImage(image);
        }

        Raylib.SetTextureFilter(created, TextureFilter.Bilinear);
        uploads[texture] = (created, texture.Revision);
        return created;
    }

    /// <summary>Texture rows run bottom to top; the backend wants them top to bottom.</summary>
    private static Color32[] TopDownPixels(Texture2D texture)
    {
        ReadOnlySpan<Color32> source = texture.Pixels;
        var flipped = new Color32[source.Length];
        int w = texture.Width;
        for (int y = 0; y < texture.Height; y++)
        {
            source.Slice(y * w, w).CopyTo(flipped.AsSpan((texture.Height - 1 - y) * w, w));
        }

        return flipped;
    }

    private static void SaveScreenshot(string path)
    {
        Rlgl.DrawRenderBatchActive();
        Image image = Raylib.LoadImageFromScreen();
        try
        {
            string full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            if (!Raylib.ExportImage(image, full))
            {
                EngineLog.Error($"Screenshot could not be written to '{full}'.");
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private static RlColor ToRl(Color c)
    {
        Color32 b = (Color32)c;
        return new RlColor(b.R, b.G, b.B, b.A);
    }

    internal void UseFont(RlFont loaded) => font = loaded;
}
