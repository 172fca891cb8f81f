/*
 * Paints the battle sheets that Artwork lists, each as one row of equal cells on a transparent
 * Picture. Hero and Slime step through Poses and the matching Pose row together, turning its four
 * numbers into position, height, weapon or gaze, and halo. GolemParts and Effects have no poses
 * and place their shapes at fixed offsets in 64-pixel cells. Shapes are clipped only at the
 * picture's border, so a wide pose can reach into the neighbouring cell.
 */
using System.Numerics;

namespace KZ.Tools.ArtGen;

/// <summary>
/// The battle's pictures: frame sheets of the sprite-animated characters (one 96-pixel cell per pose, in
/// <see cref="Poses"/> order), the parts of the skeletal golem and the effects' sheet. The atlases beside them
/// cut the same cells.
/// </summary>
public static class BattleArtwork
{
    /// <summary>
    /// Serves as both width and height of a character cell. GolemParts and Effects use 64 instead,
    /// so changing this leaves them as they are.
    /// </summary>
    public const int Cell = 96;

    /// <summary>The poses of a character sheet, left to right; the atlases name the cells after them.</summary>
    public static IReadOnlyList<string> Poses { get; } =
        ["stand_0", "stand_1", "walk_0", "walk_1", "attack_0", "attack_1", "skill_0", "super_0", "hit_0", "death_0", "win_0"];

    // Per pose: body lean (pixels), weapon angle (degrees), squash (1 = none) and a glow for the skills.
    private static readonly (float Lean, float Weapon, float Squash, float Glow)[] Pose =
    [
        (0, -30, 1f, 0), (0, -26, 0.97f, 0), (4, -40, 1f, 0), (-4, -20, 1f, 0), (-6, -100, 1f, 0), (10, 40, 1f, 0),
        (0, -90, 1f, 0.6f), (0, -120, 1.05f, 1f), (-10, -10, 0.92f, 0), (0, 80, 0.55f, 0), (0, -150, 1.04f, 0.3f),
    ];

    /// <summary>
    /// Pose is read at the index of Poses, so a name added there needs a row at the same place in
    /// Pose; a missing row throws. Eleven poses make a sheet 1056 pixels wide.
    /// </summary>
    public static Picture Hero(uint cloth, uint trim, bool bow)
    {
        var p = new Picture(Cell * Poses.Count, Cell);
        for (int i = 0; i < Poses.Count; i++)
        {
            (float lean, float weapon, float squash, float glow) = Pose[i];
            // Start of the cell, its middle, then the lean: attack_1 is cell 5, so 480 + 48 + 10 =
            // 538.
            float cx = (i * Cell) + 48 + lean;
            float feet = 90;
            // Only the body is squashed, and it is measured up from the feet, so the figure stays
            // on the ground: death_0 gives 58 × 0.55 = 31.9 pixels.
            float height = 58 * squash;
            if (glow > 0)
            {
                // Goes first to stay behind the figure; its alpha is 0.15 for skill_0 and 0.25 for
                // super_0.
                p.Circle(cx, feet - (height / 2), 40, Picture.Rgb(0xFFF1A8, 0.25f * glow));
            }

            p.RoundRect(cx - 14, feet - 10, cx - 4, feet, 3, Picture.Rgb(0x2B2B3A));
            p.RoundRect(cx + 4, feet - 10, cx + 14, feet, 3, Picture.Rgb(0x2B2B3A));
            // Ends 2 pixels below the tops of the feet, so squashing opens no gap between them.
            p.RoundRect(cx - 16, feet - height, cx + 16, feet - 8, 8, Picture.Rgb(cloth));
            p.RoundRect(cx - 16, feet - (height * 0.55f), cx + 16, feet - (height * 0.45f), 2, Picture.Rgb(trim));
            // The centre is 10 above the body and the radius is 12, so head and body overlap by 2
            // pixels in every pose.
            p.Circle(cx, feet - height - 10, 12, Picture.Rgb(0xF3D2B3));
            p.Circle(cx + 5, feet - height - 12, 2, Picture.Rgb(0x1A1A24));
            Weapon(p, new Vector2(cx + 14, feet - (height * 0.6f)), weapon, bow, trim);
        }

        return p;
    }

    public static Picture Slime(uint body, uint shine)
    {
        var p = new Picture(Cell * Poses.Count, Cell);
        for (int i = 0; i < Poses.Count; i++)
        {
            (float lean, float weapon, float squash, float glow) = Pose[i];
            float cx = (i * Cell) + 48 + lean;
            float r = 30 * squash;
            if (glow > 0)
            {
                p.Circle(cx, 90 - r, r + 12, Picture.Rgb(0xB8F5A0, 0.3f * glow));
            }

            // The corner radius, 0.8r, is half the height of 1.6r, so the sides are fully round at
            // any squash.
            p.RoundRect(cx - 34, 90 - (r * 1.6f), cx + 34, 90, r * 0.8f, Picture.Rgb(body));
            p.Circle(cx - 12, 90 - (r * 1.1f), 6, Picture.Rgb(0xFFFFFF));
            p.Circle(cx + 12, 90 - (r * 1.1f), 6, Picture.Rgb(0xFFFFFF));
            // The weapon angle has no weapon to turn here and moves the pupils instead: -150
            // shifts them 2.5 pixels left, 80 about 1.3 right.
            p.Circle(cx - 11 + (weapon / 60), 90 - (r * 1.1f), 3, Picture.Rgb(0x16202A));
            p.Circle(cx + 13 + (weapon / 60), 90 - (r * 1.1f), 3, Picture.Rgb(0x16202A));
            p.Circle(cx - 18, 90 - (r * 1.4f), 5, Picture.Rgb(shine, 0.7f));
        }

        return p;
    }

    /// <summary>The golem's parts, one cell each: torso, head, upper arm, forearm, leg, fist.</summary>
    public static Picture GolemParts()
    {
        var p = new Picture(64 * 6, 64);
        Vector4 stone = Picture.Rgb(0x8A8F99);
        Vector4 dark = Picture.Rgb(0x5B606B);
        Vector4 rune = Picture.Rgb(0x7FE3FF);
        // Sums such as 64 + 12 further down read as cell start plus offset inside the cell. The
        // dark slab under a smaller stone one leaves a 4-pixel outline.
        p.RoundRect(6, 4, 58, 60, 10, dark);
        p.RoundRect(10, 8, 54, 56, 8, stone);
        p.Circle(32, 32, 7, rune);
        p.RoundRect(64 + 12, 14, 64 + 52, 54, 10, stone);
        p.RoundRect(64 + 18, 28, 64 + 28, 34, 2, rune);
        p.RoundRect(64 + 36, 28, 64 + 46, 34, 2, rune);
        p.RoundRect(128 + 22, 4, 128 + 42, 60, 8, stone);
        p.RoundRect(192 + 24, 4, 192 + 40, 60, 7, dark);
        p.RoundRect(256 + 20, 2, 256 + 44, 62, 8, dark);
        p.Circle(320 + 32, 32, 18, stone);
        p.Circle(320 + 32, 32, 5, rune);
        return p;
    }

    /// <summary>The effects' cells: a hit spark, a buff aura ring, a bullet trail puff and a click ring.</summary>
    public static Picture Effects()
    {
        var p = new Picture(64 * 4, 64);
        var spark = new List<Vector2>();
        for (int i = 0; i < 16; i++)
        {
            float a = i * MathF.PI / 8f;
            float r = i % 2 == 0 ? 30 : 9;
            spark.Add(new Vector2(32 + (MathF.Cos(a) * r), 32 + (MathF.Sin(a) * r)));
        }

        p.Polygon(Picture.Rgb(0xFFE27A), [.. spark]);
        p.Circle(32, 32, 8, Picture.Rgb(0xFFFFFF));
        // Limits of 0 and 2π accept every angle, which closes the ring.
        p.Arc(64 + 32, 32, 22, 30, 0, 2 * MathF.PI, Picture.Rgb(0x8CF0B0, 0.85f));
        p.Arc(64 + 32, 32, 14, 18, 0, 2 * MathF.PI, Picture.Rgb(0xD8FFE6, 0.6f));
        // A faint wide disc under a bright small one gives the puff a soft rim.
        p.Circle(128 + 32, 32, 20, Picture.Rgb(0x9AD0FF, 0.5f));
        p.Circle(128 + 32, 32, 10, Picture.Rgb(0xFFFFFF, 0.9f));
        p.Arc(192 + 32, 32, 24, 30, 0, 2 * MathF.PI, Picture.Rgb(0xFFFFFF, 0.9f));
        p.Arc(192 + 32, 32, 10, 13, 0, 2 * MathF.PI, Picture.Rgb(0xF6D27A, 0.9f));
        return p;
    }

    private static void Weapon(Picture p, Vector2 hand, float degrees, bool bow, uint trim)
    {
        float a = degrees * MathF.PI / 180f;
        // Rows grow downwards, so 0 degrees points right and positive angles turn clockwise: -90
        // gives along (0, -1), straight up, and across (1, 0).
        var along = new Vector2(MathF.Cos(a), MathF.Sin(a));
        var across = new Vector2(-along.Y, along.X);
        if (bow)
        {
            p.Arc(hand.X, hand.Y, 18, 22, a - 1.2f, a + 1.2f, Picture.Rgb(0x8B5A2B));
            p.Polygon(Picture.Rgb(0xEDE6D6), hand + (across * 20) - (across * 0.5f), hand + (across * 20) + (across * 0.5f), hand - (across * 20) + (across * 0.5f), hand - (across * 20) - (across * 0.5f));
            return;
        }

        Vector2 tip = hand + (along * 36);
        // The blade runs 36 pixels from the hand and narrows from 6 wide to 2. The guard follows,
        // so it lies over the blade's base.
        p.Polygon(Picture.Rgb(0xDCE3EA), hand + (across * 3), tip + (across * 1), tip - (across * 1), hand - (across * 3));
        p.Polygon(Picture.Rgb(trim), hand + (across * 8), hand + (across * 8) + (along * 3), hand - (across * 8) + (along * 3), hand - (across * 8));
    }
}
