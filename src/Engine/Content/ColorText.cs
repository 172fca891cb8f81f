/*
 * Turns colour text into a Color: TryParse trims the text, then reads it as hex digits after a '#'
 * or as an exact name, and Parse wraps it to throw a FormatException that starts with the caller's
 * description of the place.
 */
using System.Globalization;

namespace KZ.Engine.Content;

/// <summary>Colours written as text: "#rgb", "#rrggbb", "#rrggbbaa" or a few names.</summary>
public static class ColorText
{
    public static bool TryParse(ReadOnlySpan<char> text, out Color color)
    {
        // Every failing return leaves the result white.
        color = Color.White;
        text = text.Trim();
        if (text.Length > 0 && text[0] == '#')
        {
            ReadOnlySpan<char> hex = text[1..];
            if (hex.Length == 3)
            {
                if (!uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint short3))
                {
                    return false;
                }

                // Multiplying a digit by 17 repeats it, so 0xF becomes 255 and "#f80" gives 255,
                // 136, 0, the same as "#ff8800".
                color = new Color32((byte)(((short3 >> 8) & 0xF) * 17), (byte)(((short3 >> 4) & 0xF) * 17), (byte)((short3 & 0xF) * 17), 255);
                return true;
            }

            if ((hex.Length != 6 && hex.Length != 8) || !uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v))
            {
                return false;
            }

            // The byte casts keep the low eight bits of each shift. Six digits put red at bit 16
            // and are opaque; eight put it at bit 24, so "#11223380" has alpha 128.
            color = hex.Length == 6
                ? new Color32((byte)(v >> 16), (byte)(v >> 8), (byte)v, 255)
                : new Color32((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
            return true;
        }

        // Names match by exact case, so "White" fails, as does empty text.
        switch (text)
        {
            case "white": color = Color.White; return true;
            case "black": color = Color.Black; return true;
            case "red": color = Color.Red; return true;
            case "green": color = Color.Green; return true;
            case "blue": color = Color.Blue; return true;
            case "yellow": color = new Color(1, 0.92f, 0.016f); return true;
            case "clear": color = Color.Clear; return true;
            default: return false;
        }
    }

    public static Color Parse(string text, string where)
    {
        // Without this check, null would convert to an empty span and be reported as a bad colour.
        ArgumentNullException.ThrowIfNull(text);
        return TryParse(text, out Color color) ? color : throw new FormatException($"{where}: '{text}' is not a colour (#rrggbb or #rrggbbaa).");
    }
}
