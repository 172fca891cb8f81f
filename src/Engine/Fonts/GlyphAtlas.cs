using KZ.Engine.Content;

namespace KZ.Engine.Fonts;

/// <summary>
/// Packs glyph pictures into one texture in shelves. Positions are image coordinates from the top-left corner.
/// When a shelf cannot be found the texture doubles (up to <see cref="MaxSize"/>), keeping what it holds at the
/// same image coordinates; a full atlas at the largest size must be cleared by its owner.
/// </summary>
internal sealed class GlyphAtlas
{
    public const int MaxSize = 4096;
    private const int Padding = 1;

    private readonly List<Shelf> shelves = [];
    private int nextShelfY;

    public GlyphAtlas(string name, int size)
    {
        Size = size;
        Texture = new Texture2D(size, size) { Name = name };
    }

    public Texture2D Texture { get; }

    public int Size { get; private set; }

    /// <summary>Grows each time the texture's size changed, which moves every texture coordinate.</summary>
    public int Version { get; private set; }

    /// <summary>Finds room for a picture; false when the atlas is full at its largest size.</summary>
    public bool TryPlace(int width, int height, out int x, out int y)
    {
        while (!TryPlaceAtSize(width, height, out x, out y))
        {
            if (Size >= MaxSize)
            {
                return false;
            }

            Grow();
        }

        return true;
    }

    /// <summary>Writes an 8-bit coverage picture (rows top to bottom) as white with that alpha.</summary>
    public unsafe void Write(int x, int y, int width, int height, byte* coverage)
    {
        Color32[] pixels = Texture.PixelBuffer;
        for (int row = 0; row < height; row++)
        {
            int target = (Size - 1 - (y + row)) * Size + x;
            byte* source = coverage + row * width;
            for (int col = 0; col < width; col++)
            {
                pixels[target + col] = new Color32(255, 255, 255, source[col]);
            }
        }
    }

    /// <summary>Marks the texture changed, once per batch of glyphs.</summary>
    public void Apply() => Texture.Apply();

    public void Clear()
    {
        Array.Clear(Texture.PixelBuffer);
        Texture.Apply();
        shelves.Clear();
        nextShelfY = 0;
        Version++;
    }

    private bool TryPlaceAtSize(int width, int height, out int x, out int y)
    {
        int w = width + Padding;
        int h = height + Padding;
        foreach (Shelf shelf in shelves)
        {
            if (h <= shelf.Height && shelf.Height <= h * 2 && shelf.NextX + w <= Size)
            {
                x = shelf.NextX;
                y = shelf.Y;
                shelf.NextX += w;
                return true;
            }
        }

        if (nextShelfY + h > Size || w > Size)
        {
            x = y = 0;
            return false;
        }

        var created = new Shelf { Y = nextShelfY, Height = h, NextX = w };
        shelves.Add(created);
        nextShelfY += h;
        x = 0;
        y = created.Y;
        return true;
    }

    private void Grow()
    {
        int size = Size * 2;
        Color32[] old = Texture.PixelBuffer;
        Texture.Resize(size, size);
        Color32[] grown = Texture.PixelBuffer;
        for (int row = 0; row < Size; row++)
        {
            old.AsSpan((Size - 1 - row) * Size, Size).CopyTo(grown.AsSpan((size - 1 - row) * size, Size));
        }

        Size = size;
        Texture.Apply();
        Version++;
    }

    private sealed class Shelf
    {
        public int Y;
        public int Height;
        public int NextX;
    }
}
