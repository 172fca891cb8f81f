/*
 * Pairs the relative path of each sample picture with a function that paints it, and holds the
 * painters for backdrops, interface parts and captions. The program walks All, passes each
 * function the loaded font and saves the resulting PNG under the content folder. Painters share no
 * canvas: each starts a new Picture and layers it back to front, because later calls blend over
 * earlier ones. Star positions come from Hash instead of a random generator, so a run with the
 * same font repeats the same pixels.
 */
using System.Numerics;
using KZ.Engine.Fonts;

namespace KZ.Tools.ArtGen;

/// <summary>Every picture of the sample content, by its path under the content folder.</summary>
public static class Artwork
{
    /// <summary>
    /// Logo centres this by its measured width, so a title wider than the 560-pixel canvas loses
    /// both ends.
    /// </summary>
    public const string Title = "雾岬战记";
    /// <summary>
    /// The prefixes are joined by plain concatenation, so each must keep its closing slash and must
    /// not start with one: a rooted path would make Path.Combine drop the content folder.
    /// </summary>
    public const string Resources = "package/Resources/";
    public const string HotRes = "Assets/HotRes/";
    public const string Update101 = "update-101/";

    private static readonly Vector4 Gold = Picture.Rgb(0xF6D27A);
    private static readonly Vector4 DeepGold = Picture.Rgb(0xB7791F);
    private static readonly Vector4 Ink = Picture.Rgb(0x101828);

    /// <summary>
    /// Nothing is painted until an entry's function is called, and each call paints afresh. Paths
    /// must differ, since a later entry with the same path would overwrite the earlier file.
    /// </summary>
    public static IReadOnlyList<(string Path, Func<Font, Picture> Paint)> All { get; } =
    [
        (Resources + "Boot/logo_bg.png", _ => Night(0x0B1026, 0x1E2A5A, 0x3A2F6B, seed: 1)),
        (Resources + "Boot/logo.png", Logo),
        (Resources + "Boot/announce_bg.png", _ => Landscape(0xF9B36B, 0xE86A5A, 0x5B3A6E, 0x2E2247, 0x1A1530, sunX: 0.72f)),
        (Resources + "Boot/announce_frame.png", _ => Frame(800, 460, Picture.Rgb(0x141B2E, 0.88f), Gold)),
        (Resources + "Boot/wujia_bg.png", _ => Mist()),
        (HotRes + "UI/Update/bg_0.png", _ => Landscape(0xFFD59A, 0xF08A5D, 0x6A4C93, 0x3B2C5E, 0x1D1833, sunX: 0.3f)),
        (HotRes + "UI/Update/bg_1.png", _ => Night(0x050914, 0x14234A, 0x2B4C7E, seed: 7)),
        (HotRes + "UI/Update/bg_2.png", _ => Landscape(0xBFE3F2, 0x8CC3DB, 0x4F7A94, 0x2F4E63, 0x1B2F3D, sunX: 0.55f)),
        (HotRes + "UI/Update/bar_bg.png", _ => Bar(720, 24, Picture.Rgb(0x000000, 0.55f), Picture.Rgb(0x000000, 0.55f), Picture.Rgb(0xF6D27A, 0.6f))),
        (HotRes + "UI/Update/bar_fill.png", _ => Bar(720, 24, Picture.Rgb(0xFFE8A3), Picture.Rgb(0xD08A1E), null)),
        (HotRes + "UI/Update/loading.png", _ => Spinner(64, 0xF6D27A)),
        (HotRes + "UI/Hall/hall_bg.png", _ => Landscape(0x9AD0EC, 0x5FA8D3, 0x3C6E71, 0x284B4D, 0x17302F, sunX: 0.8f)),
        (Update101 + HotRes + "UI/Update/bg_3.png", _ => Landscape(0xF7C6D9, 0xE08DAC, 0x7A5980, 0x4B3A5C, 0x241B30, sunX: 0.45f)),
        (Update101 + HotRes + "UI/Hall/hall_banner.png", Banner),
        (Update101 + HotRes + "UI/Events/event_0.png", font => Card(font, "七日登录", 0xE86A5A)),
        (Update101 + HotRes + "UI/Events/event_1.png", font => Card(font, "限时挑战", 0x5FA8D3)),
        (Update101 + HotRes + "Battle/Backdrops/field_0.png", _ => Landscape(0xE9F5DB, 0xB5D99C, 0x6A994E, 0x386641, 0x1F3A24, sunX: 0.2f)),
        (Update101 + HotRes + "Battle/Backdrops/field_1.png", _ => Landscape(0xFFE5B4, 0xF4A259, 0xBC4B51, 0x8C3B3F, 0x4A1F22, sunX: 0.65f)),
        (Update101 + HotRes + "Battle/Characters/hero_knight.png", _ => BattleArtwork.Hero(0x3B6EA8, 0xF6D27A, bow: false)),
        (Update101 + HotRes + "Battle/Characters/hero_archer.png", _ => BattleArtwork.Hero(0x3C8D5A, 0xE8E1C9, bow: true)),
        (Update101 + HotRes + "Battle/Characters/monster_slime.png", _ => BattleArtwork.Slime(0x6CC24A, 0xE4FFD6)),
        (Update101 + HotRes + "Battle/Characters/monster_golem.png", _ => BattleArtwork.GolemParts()),
        (Update101 + HotRes + "Battle/Effects/fx_sheet.png", _ => BattleArtwork.Effects()),
    ];

    /// <summary>
    /// Gives a repeatable value from 0 up to just under 1: the low 24 bits divided by 2^24, which a
    /// float holds exactly.
    /// </summary>
    private static float Hash(int seed, int i)
    {
        // Relies on C#'s default wrapping arithmetic: Night passes i up to 269, and 269 × 19349663
        // is about 5.2 billion, beyond an int.
        uint x = (uint)((seed * 73856093) ^ (i * 19349663));
        x ^= x >> 13;
        x *= 0x5BD1E995;
        x ^= x >> 15;
        return (x & 0xFFFFFF) / (float)0x1000000;
    }

    private static Picture Night(uint top, uint middle, uint bottom, int seed)
    {
        var p = new Picture(640, 360);
        p.VerticalGradient((0f, Picture.Rgb(top)), (0.6f, Picture.Rgb(middle)), (1f, Picture.Rgb(bottom)));
        // Each star takes three neighbouring hash values for x, y and radius, so the stars do not
        // line up. Stars go down to row 230, and the ridges painted later cover those that fall
        // behind them.
        for (int i = 0; i < 90; i++)
        {
            float r = 0.4f + (Hash(seed, (i * 3) + 2) * 1.1f);
            p.Circle(Hash(seed, i * 3) * 640, Hash(seed, (i * 3) + 1) * 230, r, Picture.Rgb(0xFFFFFF, 0.5f + (Hash(seed, i) * 0.5f)));
        }

        p.Glow(0.78f, 0.22f, 0.09f, Picture.Rgb(0xFFF4D6, 0.9f));
        // Circle takes pixels where Glow takes fractions, hence the multiplication. Both must name
        // the same centre, here (499.2, 79.2), or the moon leaves its halo.
        p.Circle(0.78f * 640, 0.22f * 360, 18, Picture.Rgb(0xFFF8E7));
        // The two waves add up to at most 0.09, which keeps this ridge between 0.63 and 0.81 of
        // the height; the seed only shifts the first wave sideways.
        p.Ridge(x => 0.72f + (0.06f * MathF.Sin((x * 9f) + seed)) + (0.03f * MathF.Sin(x * 23f)), Picture.Rgb(0x1A2347), Picture.Rgb(0x0A0F22));
        p.Ridge(x => 0.84f + (0.04f * MathF.Sin((x * 13f) + 1f)), Picture.Rgb(0x0D1330), Picture.Rgb(0x05070F));
        return p;
    }

    /// <summary>
    /// Neighbouring layers share a tone: far ends the sky and starts the first ridge, near ends
    /// that ridge and starts the second, and ground links the second to the last.
    /// </summary>
    private static Picture Landscape(uint sky, uint horizon, uint far, uint near, uint ground, float sunX)
    {
        var p = new Picture(640, 360);
        p.VerticalGradient((0f, Picture.Rgb(sky)), (0.55f, Picture.Rgb(horizon)), (1f, Picture.Rgb(far)));
        p.Glow(sunX, 0.5f, 0.22f, Picture.Rgb(0xFFF1C1, 0.8f));
        p.Circle(sunX * 640, 0.5f * 360, 26, Picture.Rgb(0xFFF6D8));
        // Drawn after the sun so that it can hide it. With sunX 0.72 the ridge at the sun stands
        // near row 163, above the sun's centre at row 180; with 0.3 it is near row 213 and the
        // whole disc shows.
        p.Ridge(x => 0.55f + (0.09f * MathF.Sin((x * 6f) + sunX)) + (0.04f * MathF.Sin(x * 17f)), Picture.Rgb(far, 0.95f), Picture.Rgb(near));
        p.Ridge(x => 0.7f + (0.06f * MathF.Sin((x * 9f) + 2f)) + (0.02f * MathF.Sin(x * 31f)), Picture.Rgb(near), Picture.Rgb(ground));
        p.Ridge(x => 0.86f + (0.03f * MathF.Sin((x * 15f) + 4f)), Picture.Rgb(ground), Picture.Rgb(0x000000, 1f));
        return p;
    }

    private static Picture Mist()
    {
        var p = new Picture(640, 360);
        p.VerticalGradient((0f, Picture.Rgb(0xEAF0F6)), (0.7f, Picture.Rgb(0xC9D6E3)), (1f, Picture.Rgb(0xA9BCD0)));
        // Both ridges are translucent, so the sky shows through as haze. The picture still ends up
        // opaque because the gradient beneath is.
        p.Ridge(x => 0.7f + (0.05f * MathF.Sin(x * 7f)), Picture.Rgb(0x98AEC4, 0.6f), Picture.Rgb(0x7D95AE, 0.6f));
        p.Ridge(x => 0.82f + (0.03f * MathF.Sin((x * 11f) + 1f)), Picture.Rgb(0x6F87A1, 0.7f), Picture.Rgb(0x5A718B, 0.7f));
        return p;
    }

    private static Picture Logo(Font font)
    {
        var p = new Picture(560, 220);
        var diamond = new Vector2[] { new(280, 6), new(334, 40), new(280, 74), new(226, 40) };
        // Three diamonds nested around (280, 40), largest first; what stays visible of the outer
        // two forms the bands.
        p.Polygon(DeepGold, diamond);
        p.Polygon(Gold, new(280, 14), new(322, 40), new(280, 66), new(238, 40));
        p.Polygon(Ink, new(280, 26), new(302, 40), new(280, 54), new(258, 40));
        const int size = 96;
        float width = Picture.MeasureText(font, Title, size);
        float x = (560 - width) / 2;
        // The shadow is the same text 4 pixels right and down, and has to come before the bright
        // copy that covers it.
        p.Text(font, Title, size, x + 4, 86 + 4, Picture.Rgb(0x000000, 0.5f), Picture.Rgb(0x000000, 0.5f));
        p.Text(font, Title, size, x, 86, Picture.Rgb(0xFFF3C4), DeepGold);
        p.RoundRect(110, 206, 450, 210, 2, Gold);
        return p;
    }

    private static Picture Frame(int width, int height, Vector4 fill, Vector4 edge)
    {
        var p = new Picture(width, height);
        // The border is a full panel of the edge colour with the fill laid 3 pixels inside it, so
        // a fill of alpha 0.88 over an opaque edge keeps 12 per cent of that colour. The inner
        // radius is 15 = 18 - 3, which keeps the corners concentric.
        p.RoundRect(0, 0, width, height, 18, edge);
        p.RoundRect(3, 3, width - 3, height - 3, 15, fill);
        p.RoundRect(12, 12, width - 12, 14, 1, Picture.Rgb(0xF6D27A, 0.35f));
        p.RoundRect(12, height - 14, width - 12, height - 12, 1, Picture.Rgb(0xF6D27A, 0.35f));
        return p;
    }

    private static Picture Bar(int width, int height, Vector4 left, Vector4 right, Vector4? edge)
    {
        var p = new Picture(width, height);
        if (edge is Vector4 e)
        {
            p.RoundRect(0, 0, width, height, height / 2f, e);
        }

        float inset = edge is null ? 0 : 2;
        // The left-to-right blend is made of eight plain pieces, each coloured at its middle: the
        // first lies 1/16 of the way from left to right and the last 15/16, so neither end colour
        // appears pure.
        for (int i = 0; i < 8; i++)
        {
            float a = i / 8f;
            float b = (i + 1) / 8f;
            p.RoundRect(inset + (a * (width - (2 * inset))), inset, inset + (b * (width - (2 * inset))), height - inset, Math.Min((height / 2f) - inset, (b - a) * width / 2), Vector4.Lerp(left, right, (a + b) / 2));
        }

        // With an edge the alpha is 0, which leaves pixels as they were, so the highlight shows
        // only on bars without one.
        p.RoundRect(inset + 6, inset + 2, width - inset - 6, height / 2f, 4, Picture.Rgb(0xFFFFFF, edge is null ? 0.25f : 0f));
        return p;
    }

    private static Picture Spinner(int size, uint tone)
    {
        var p = new Picture(size, size);
        float c = size / 2f;
        for (int i = 0; i < 12; i++)
        {
            float from = i * MathF.PI / 6f;
            // Strokes start every 0.52 radians and span 0.37, which leaves gaps. Alpha climbs
            // clockwise from 0.2 to about 0.93. The last stroke ends near 6.18, short of 2π, where
            // the angles of Arc start again from 0.
            p.Arc(c, c, size * 0.3f, size * 0.46f, from + 0.05f, from + 0.42f, Picture.Rgb(tone, 0.2f + (i / 12f * 0.8f)));
        }

        return p;
    }

    private static Picture Banner(Font font)
    {
        var p = new Picture(512, 128);
        p.RoundRect(0, 0, 512, 128, 20, DeepGold);
        p.RoundRect(4, 4, 508, 124, 16, Picture.Rgb(0x3B1F4A));
        p.Glow(0.8f, 0.5f, 0.4f, Picture.Rgb(0xE86A5A, 0.7f));
        const string text = "新版本 · 雾岬开放";
        float width = Picture.MeasureText(font, text, 44);
        // Measuring and drawing must use the same size, 44, or the text is off centre.
        p.Text(font, text, 44, (512 - width) / 2, 34, Picture.Rgb(0xFFF3C4), Gold);
        return p;
    }

    private static Picture Card(Font font, string text, uint tone)
    {
        var p = new Picture(256, 160);
        p.RoundRect(0, 0, 256, 160, 14, Gold);
        p.RoundRect(3, 3, 253, 157, 11, Picture.Rgb(tone));
        // Painted before the text so that the highlight tints the card and not the letters.
        p.Glow(0.3f, 0.3f, 0.5f, Picture.Rgb(0xFFFFFF, 0.35f));
        float width = Picture.MeasureText(font, text, 36);
        p.Text(font, text, 36, (256 - width) / 2, 56, Picture.Rgb(0xFFFFFF), Picture.Rgb(0xFFF3C4));
        return p;
    }
}
