/*
 * Checks how text becomes a mesh: which tags count as markup, how characters are coloured, aligned
 * and wrapped, and how the canvas scale affects them. Most tests make a label through one helper,
 * which sets the text and runs a frame so that layout is done, and then read vertex positions from
 * the label's mesh. They rely on a fixed layout of four vertices per shown character, so character
 * i starts at vertex i * 4. Positions are relative to the label's centre, with y pointing up.
 */
using System.Numerics;
using KZ.Engine.Fonts;
using KZ.Engine.UI;

namespace KZ.Engine.Tests.UI;

public sealed class LabelTests : IDisposable
{
    private readonly UiFixture ui = new();

    public void Dispose() => ui.Dispose();

    /// <summary>
    /// The label is 200 high and by default 600 wide, so its edges lie at -300 and 300 across and
    /// at -100 and 100 up and down.
    /// </summary>
    private Label MakeLabel(string text, TextAnchor alignment = TextAnchor.UpperLeft, float width = 600)
    {
        RectTransform rect = UiFixture.Rect("Label", ui.CanvasObject.Transform, new Vector2(width, 200));
        Label label = UiFixture.With<Label>(rect);
        label.FontSize = 30;
        label.Alignment = alignment;
        label.Text = text;
        ui.Player.RunFrames(1);
        return label;
    }

    /// <summary>
    /// A tag disappears when its name is known and its value can be read, even if it is left
    /// unclosed. An unknown name, an unreadable colour or a closing tag without an opening one
    /// stays in the text as typed.
    /// </summary>
    [Theory]
    [InlineData("<color=#ff4242>未连接WIFI</color>", "未连接WIFI")]
    [InlineData("当前<color=red>红</color>色", "当前红色")]
    [InlineData("<color=\"#00ff00\">绿<size=40>大</size></color>", "绿大")]
    [InlineData("<b>粗</b><i>斜</i>", "粗斜")]
    [InlineData("a < b > c", "a < b > c")]
    [InlineData("<unknown>x</unknown>", "<unknown>x</unknown>")]
    [InlineData("</color>stray", "</color>stray")]
    [InlineData("<color=#zzzzzz>bad</color>", "<color=#zzzzzz>bad</color>")]
    [InlineData("<color=#ff0000>unclosed", "unclosed")]
    public void Tags_are_read_as_markup_and_everything_else_is_shown(string text, string shown) =>
        Assert.Equal(shown, RichText.Strip(text));

    [Fact]
    public void Colour_tags_colour_their_characters_and_leave_the_rest_in_the_label_colour()
    {
        Label label = MakeLabel("游戏需要进行更新，当前<color=#ff4242>未连接WIFI</color>，是否开始更新？");
        label.Color = new Color(0.2f, 0.2f, 0.2f);
        // No frame runs after the colour change, so reading the mesh has to bring it up to date.
        UIMesh mesh = label.Mesh;

        string shown = RichText.Strip(label.Text);
        // Tags produce no quads, so indices into the stripped text match the mesh, whereas indices
        // into label.Text would not.
        Assert.Equal(shown.Length * 4, mesh.VertexCount);
        int red = shown.IndexOf('未');
        for (int i = 0; i < shown.Length; i++)
        {
            bool inTag = i >= red && i < red + "未连接WIFI".Length;
            Color32 expected = inTag ? new Color32(0xff, 0x42, 0x42, 255) : (Color32)label.Color;
            Assert.Equal(expected, mesh.GetVertex(i * 4).Color);
        }
    }

    [Fact]
    public void Every_character_gives_one_quad_of_six_stream_vertices_line_breaks_included()
    {
        Label label = MakeLabel("确定 OK\n服务器\n");
        var stream = new List<UIVertex>();
        label.Mesh.GetVertexStream(stream);

        // The text has 10 characters with its two line breaks, giving 60 stream vertices. Keeping
        // quads for line breaks lets an effect find a character by its index.
        Assert.Equal("确定 OK\n服务器\n".Length * 6, stream.Count);
        for (int q = 0; q < stream.Count / 6; q++)
        {
            // Each quad comes as two triangles that share a diagonal: the third vertex is repeated
            // as the fourth, and the first as the sixth.
            Assert.Equal(stream[q * 6 + 2], stream[q * 6 + 3]);
            Assert.Equal(stream[q * 6], stream[q * 6 + 5]);
        }
    }

    [Fact]
    public void Horizontal_alignment_puts_a_line_at_the_left_edge_the_centre_or_the_right_edge()
    {
        float Left(Label l) => l.Mesh.GetVertex(0).Position.X;
        // Three from the end is the second vertex of the last quad, on the right side of the last
        // character.
        float Right(Label l) => l.Mesh.GetVertex(l.Mesh.VertexCount - 3).Position.X;

        Label left = MakeLabel("服务器维护中", TextAnchor.UpperLeft);
        Label centre = MakeLabel("服务器维护中", TextAnchor.MiddleCenter);
        Label right = MakeLabel("服务器维护中", TextAnchor.LowerRight);

        Assert.InRange(Left(left), -300f, -298f);
        Assert.InRange(Right(right), 298f, 300f);
        Assert.InRange(Left(centre) + Right(centre), -4f, 4f);
        // Six characters at size 30 advance about 180 units; the range leaves room for the blank
        // margins around the glyphs.
        Assert.InRange(Right(left) - Left(left), 170f, 182f);
    }

    [Fact]
    public void Vertical_alignment_stacks_lines_from_the_top_the_middle_or_the_bottom()
    {
        float Top(Label l) => l.Mesh.GetVertex(0).Position.Y;

        Label upper = MakeLabel("确定\n确定", TextAnchor.UpperLeft);
        Label lower = MakeLabel("确定\n确定", TextAnchor.LowerLeft);
        Label middle = MakeLabel("确定\n确定", TextAnchor.MiddleLeft);

        Assert.InRange(Top(upper), 80f, 100f);
        Assert.InRange(Top(lower), -100f + 30f, -100f + 90f);
        Assert.True(Top(upper) > Top(middle) && Top(middle) > Top(lower));
        // Index 2 is the line break, so index 3 is the first character of the second line.
        float secondLine = upper.Mesh.GetVertex(3 * 4).Position.Y;
        Assert.InRange(Top(upper) - secondLine, 38f, 48f);
    }

    [Fact]
    public void Chinese_text_wraps_between_characters_and_latin_text_between_words()
    {
        Label chinese = MakeLabel("网络无法连接请确认网络状况后重试", width: 150);
        Label latin = MakeLabel("retry the download later", width: 160);

        // Counts lines by the tops of the glyphs. Quads without width, such as line breaks, are
        // skipped. Tops within one line differ by glyph, so they are cut down to multiples of 40:
        // 95 and 88 both become 80, while 52 becomes 40.
        int Lines(Label l)
        {
            var tops = new HashSet<float>();
            for (int v = 0; v < l.Mesh.VertexCount; v += 4)
            {
                if (l.Mesh.GetVertex(v).Position.X != l.Mesh.GetVertex(v + 1).Position.X)
                {
                    tops.Add(MathF.Round(l.Mesh.GetVertex(v).Position.Y - l.Mesh.GetVertex(v).Position.Y % 40));
                }
            }

            return tops.Count;
        }

        // Sixteen characters of about 30 units need some 480, more than three times the width of
        // 150.
        Assert.True(Lines(chinese) >= 3, $"{Lines(chinese)} lines");
        // The index of the "l" in "later". The label is 160 wide, so a start near -80 shows that
        // the whole word moved to a new line.
        int firstOfLater = "retry the download ".Length;
        float laterX = latin.Mesh.GetVertex(firstOfLater * 4).Position.X;
        Assert.InRange(laterX, -81f, -70f);
        // Wider than the label's 160, so the preferred size is measured as if the text did not
        // wrap.
        Assert.InRange(latin.GetPreferredSize().X, 250f, 400f);
    }

    [Fact]
    public void Changing_the_canvas_scale_rasterises_the_text_again_at_the_screen_size()
    {
        Label label = MakeLabel("确定");
        float before = label.Mesh.GetVertex(1).Position.X - label.Mesh.GetVertex(0).Position.X;

        UiFixture.ScreenSize(2560, 1440);
        ui.Player.RunFrames(1);
        float after = label.Mesh.GetVertex(1).Position.X - label.Mesh.GetVertex(0).Position.X;

        // The screen doubles, yet the glyph keeps its width in canvas units, within rounding.
        Assert.Equal(before, after, 0);
        Assert.True(label.Font is null);
        // Font size 30 at a canvas scale of 2 needs a glyph rasterised at 60 pixels, taken from
        // the default font because the label names none.
        Assert.InRange(Font.Default.GetGlyph('确', 60).Width, 50, 62);
    }
}
