namespace KZ.Engine.Fonts;

/// <summary>
/// One rasterised character at one pixel size: how far the pen moves, where its picture sits relative to the
/// pen and the top of the line (pixels, y down), and where that picture lies in the font's atlas.
/// </summary>
public readonly record struct Glyph(int Codepoint, float Advance, int OffsetX, int OffsetY, int Width, int Height, int AtlasX, int AtlasY)
{
    public bool IsBlank => Width == 0 || Height == 0;
}
