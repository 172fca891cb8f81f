using System.Globalization;
using System.Text;
using KZ.Engine.Content;

namespace KZ.Engine.UI;

/// <summary>
/// The markup labels understand: &lt;color=#rrggbb&gt; (or #rrggbbaa, a quoted value, or a colour name) and
/// &lt;size=N&gt; with their closing tags, and &lt;b&gt; and &lt;i&gt;, which are accepted and dropped. A tag that is
/// not one of these, or a closing tag with nothing open, is shown as written. Unclosed tags run to the end.
/// </summary>
public static class RichText
{
    /// <summary>The text as it is shown: every recognised tag removed.</summary>
    public static string Strip(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var chars = new List<RichChar>(text.Length);
        Parse(text, true, chars, Color.White);
        var plain = new StringBuilder(chars.Count);
        foreach (RichChar c in chars)
        {
            plain.Append(char.ConvertFromUtf32(c.Codepoint));
        }

        return plain.ToString();
    }

    /// <summary>One shown character with its colour and size (0: the label's size).</summary>
    internal readonly record struct RichChar(int Codepoint, Color Color, float Size);

    /// <summary>Splits <paramref name="text"/> into shown characters; with <paramref name="rich"/> false, tags are plain text.</summary>
    internal static void Parse(string text, bool rich, List<RichChar> output, Color baseColor)
    {
        output.Clear();
        // The tag stacks are made at the first tag, so a plain text (rebuilt every frame by a label) allocates nothing.
        List<Color>? colors = null;
        List<float>? sizes = null;
        List<char>? styles = null;
        Color color = baseColor;
        float size = 0f;
        int at = 0;
        while (at < text.Length)
        {
            if (rich && text[at] == '<' && TryTag(text, at, out int end, out string name, out string? value))
            {
                bool applied = true;
                switch (name)
                {
                    case "color" when value is not null && ColorText.TryParse(value, out Color c):
                        (colors ??= []).Add(color);
                        color = c with { A = c.A * baseColor.A };
                        break;
                    case "/color" when value is null && colors is { Count: > 0 }:
                        color = colors[^1];
                        colors.RemoveAt(colors.Count - 1);
                        break;
                    case "size" when value is not null && float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out float s) && s > 0f:
                        (sizes ??= []).Add(size);
                        size = s;
                        break;
                    case "/size" when value is null && sizes is { Count: > 0 }:
                        size = sizes[^1];
                        sizes.RemoveAt(sizes.Count - 1);
                        break;
                    case "b" or "i" when value is null:
                        (styles ??= []).Add(name[0]);
                        break;
                    case "/b" or "/i" when value is null && styles is not null && styles.Contains(name[1]):
                        styles.Remove(name[1]);
                        break;
                    default:
                        applied = false;
                        break;
                }

                if (applied)
                {
                    at = end + 1;
                    continue;
                }
            }

            Rune.DecodeFromUtf16(text.AsSpan(at), out Rune rune, out int used);
            output.Add(new RichChar(rune.Value, color, size));
            at += used;
        }
    }

    private static bool TryTag(string text, int start, out int end, out string name, out string? value)
    {
        end = text.IndexOf('>', start + 1);
        name = "";
        value = null;
        if (end < 0 || end - start > 64)
        {
            return false;
        }

        // A tag starts right after '<' ("a < b" is plain text).
        ReadOnlySpan<char> inner = text.AsSpan(start + 1, end - start - 1);
        if (inner.Length == 0 || char.IsWhiteSpace(inner[0]))
        {
            return false;
        }

        int equals = inner.IndexOf('=');
        if (equals < 0)
        {
            name = inner.ToString().ToLowerInvariant();
            return name.Length > 0;
        }

        name = inner[..equals].Trim().ToString().ToLowerInvariant();
        ReadOnlySpan<char> v = inner[(equals + 1)..].Trim();
        if (v.Length >= 2 && (v[0] == '"' || v[0] == '\'') && v[^1] == v[0])
        {
            v = v[1..^1];
        }

        value = v.ToString();
        return name.Length > 0;
    }
}
