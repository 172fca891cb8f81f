/*
 * Tests the search for a Chinese font, the reading of font files and the drawing of glyphs into a
 * shared atlas texture. Some tests depend on what the machine has installed: the search needs a
 * font with Chinese glyphs, and checks tied to one font file are left out when it is absent.
 * Glyphs are obtained with GetGlyph, in places after Prepare has put a whole text into the atlas.
 */
using KZ.Engine.Fonts;

namespace KZ.Engine.Tests.Fonts;

public sealed class FontTests
{
    [Fact]
    public void The_search_finds_a_font_with_the_shells_chinese_words()
    {
        Font font = FontLocator.FindChineseFont();

        Assert.True(font.Covers("确定服务器维护中未连接WIFI"));
    }

    [Fact]
    public void Chinese_glyphs_are_about_one_em_wide_and_sit_in_the_atlas()
    {
        Font font = Font.Default;
        font.Prepare("确定", 40);
        Glyph glyph = font.GetGlyph('确', 40);

        Assert.InRange(glyph.Advance, 38, 41);
        Assert.InRange(glyph.Height, 30, 44);
        int covered = 0;
        for (int y = 0; y < glyph.Height; y++)
        {
            for (int x = 0; x < glyph.Width; x++)
            {
                // Glyph rows count from the top of the atlas and GetPixel rows from the bottom, so
                // the row is mirrored: with a height of 1024 and AtlasY 10, the first row is 1013.
                int row = font.Atlas.Height - 1 - (glyph.AtlasY + y);
                covered += font.Atlas.GetPixel(glyph.AtlasX + x, row).A > 128 ? 1 : 0;
            }
        }

        // Between a tenth and eight tenths of the cell must be inked. For a 38 by 38 glyph that is
        // 144 to 1155 pixels, which rules out both an empty cell and a solid block.
        Assert.InRange(covered, glyph.Width * glyph.Height / 10, glyph.Width * glyph.Height * 8 / 10);
    }

    [Fact]
    public void A_character_the_face_lacks_shows_the_box_and_line_breaks_take_no_room()
    {
        Font font = Font.Default;

        // This code point lies in a private use plane, where Unicode assigns no characters.
        Glyph missing = font.GetGlyph(0x10FFF0, 24);
        Glyph box = font.GetGlyph('\u25A1', 24);
        Glyph newline = font.GetGlyph('\n', 24);

        // Equal atlas positions prove that the missing character reuses the very cell of the box
        // and is not drawn a second time.
        Assert.Equal((box.AtlasX, box.AtlasY, box.Width), (missing.AtlasX, missing.AtlasY, missing.Width));
        Assert.Equal(0f, newline.Advance);
        Assert.True(newline.IsBlank);
    }

    [Fact]
    public void A_collection_gives_its_simplified_chinese_face_unless_told_otherwise()
    {
        string path = "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc";
        if (!File.Exists(path))
        {
            // Without this collection there is nothing to compare, and the test passes without
            // checking anything.
            return;
        }

        Assert.EndsWith("SC", Font.FromFile(path).FamilyName);
        // An explicit face index overrides the preference for the simplified Chinese face; an
        // index beyond the faces, as below, is refused.
        Assert.EndsWith("JP", Font.FromFile(path, 0).FamilyName);
        Assert.Throws<FormatException>(() => Font.FromFile(path, 40));
    }

    [Theory]
    [InlineData(new byte[] { })]
    [InlineData(new byte[] { 0, 1, 0, 0, 0, 200, 0, 0, 0, 0, 0, 0 })]
    [InlineData(new byte[] { (byte)'t', (byte)'t', (byte)'c', (byte)'f', 0, 1, 0, 0, 0, 0, 0, 9, 0, 0, 0, 0 })]
    public void Damaged_font_files_are_refused(byte[] data)
    {
        // Whatever the damage, callers see a FormatException and not an index or range error from
        // the parser.
        Assert.Throws<FormatException>(() => Font.FromBytes(data, "bad.ttf"));
    }

    [Fact]
    public void Many_sizes_grow_the_atlas_and_keep_earlier_glyphs_readable()
    {
        Font font = FontLocator.FindChineseFont();
        int version = font.AtlasVersion;
        // The 25 distinct characters here and the 33 below fill about 1.2 million pixels at one em
        // square each, more than the 1,048,576 of a 1024 by 1024 texture.
        font.Prepare("确定取消退出服务器维护中网络无法连接请确认状况后重试", 120);
        font.Prepare("确定取消退出服务器维护中网络无法连接请确认状况后重试设备空间不足整理", 160);

        Assert.True(font.AtlasVersion > version);
        Assert.True(font.Atlas.Width > 1024);
        // Asked for again after the growth, the glyph of the first batch must still have its
        // metrics for size 120.
        Glyph first = font.GetGlyph('确', 120);
        Assert.InRange(first.Advance, 115, 121);
    }

    [Fact]
    public void Without_a_chinese_font_the_error_says_what_to_install_and_what_was_tried()
    {
        string broken = Path.Combine(Path.GetTempPath(), "kz-broken-" + Guid.NewGuid().ToString("N") + ".ttf");
        // Three bytes make a file that exists but cannot be a font, so the search must note it and
        // go on to the next candidate.
        File.WriteAllBytes(broken, [1, 2, 3]);
        try
        {
            (string, int)[] candidates =
            [
                ("/nowhere/NotoSansCJK-Regular.ttc", -1),
                (broken, -1),
                ("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", -1),
            ];

            var error = Assert.Throws<FontUnavailableException>(() => FontLocator.FindChineseFont(candidates));

            Assert.Contains("sudo apt-get install fonts-noto-cjk", error.Message);
            Assert.Contains("/nowhere/NotoSansCJK-Regular.ttc: not found", error.Message);
            Assert.Contains(broken, error.Message);
            // On a machine without this font the candidate is merely not found, so the reason
            // given for it would differ.
            if (File.Exists("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf"))
            {
                Assert.Contains("DejaVuSans.ttf: has no Chinese glyphs", error.Message);
            }
        }
        finally
        {
            File.Delete(broken);
        }
    }
}
