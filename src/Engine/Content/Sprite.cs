using System.Numerics;

namespace KZ.Engine.Content;

/// <summary>
/// A rectangle of a texture drawn as one picture; the rectangle is in texture pixels, origin bottom left. A
/// border marks edges that stay unstretched when the picture is drawn sliced (a frame).
/// </summary>
public sealed class Sprite
{
    public Sprite(string name, Texture2D texture, Rect rect, Vector2 pivot, Vector4 border = default)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(texture);
        if (rect.Width <= 0 || rect.Height <= 0 || rect.X < 0 || rect.Y < 0 || rect.XMax > texture.Width || rect.YMax > texture.Height)
        {
            throw new ArgumentOutOfRangeException(nameof(rect), rect, $"Sprite '{name}' lies outside its {texture.Width}x{texture.Height} texture.");
        }

        if (border.X < 0 || border.Y < 0 || border.Z < 0 || border.W < 0 || border.X + border.Z > rect.Width || border.Y + border.W > rect.Height)
        {
            throw new ArgumentOutOfRangeException(nameof(border), border, $"Sprite '{name}': the border does not fit its {rect.Width}x{rect.Height} rectangle.");
        }

        Name = name;
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        Border = border;
    }

    public string Name { get; }

    public Texture2D Texture { get; }

    public Rect Rect { get; }

    public Vector2 Pivot { get; }

    /// <summary>The edges that a sliced image keeps unstretched, in pixels: left, bottom, right, top.</summary>
    public Vector4 Border { get; }

    /// <summary>The whole texture as one sprite.</summary>
    public static Sprite FromTexture(Texture2D texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        return new Sprite(texture.Name, texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f));
    }

    /// <summary>Texture coordinates for drawing: u to the right, v down from the image's top edge.</summary>
    public Rect UvRect => new(
        Rect.X / Texture.Width,
        1f - Rect.YMax / Texture.Height,
        Rect.Width / Texture.Width,
        Rect.Height / Texture.Height);

    public override string ToString() => Name;
}
