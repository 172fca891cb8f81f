using System.Globalization;
using System.Net;

namespace KZ.CommandLine;

/// <summary>
/// The parsers of option values. Numbers are read in the invariant culture, so a command line means the same
/// on every machine whatever its regional settings.
/// </summary>
public static class ValueParsers
{
    /// <summary>Any text that is not blank.</summary>
    public static readonly ValueParser<string> Text = (string text, out string value) =>
    {
        value = text;
        return !string.IsNullOrWhiteSpace(text);
    };

    /// <summary>A file or folder name, made absolute against the current folder.</summary>
    public static readonly ValueParser<string> FullPath = (string text, out string value) =>
    {
        value = "";
        if (string.IsNullOrWhiteSpace(text))
        {
            return false;
        }

        try
        {
            value = Path.GetFullPath(text);
            return true;
        }
        catch (Exception error) when (error is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return false;
        }
    };

    /// <summary>
    /// A positional file or folder name: a word that begins with a dash is a mistyped option, which taken as a
    /// name would create "-x" beside the user.
    /// </summary>
    public static readonly ValueParser<string> PositionalPath = (string text, out string value) =>
    {
        value = "";
        return !text.StartsWith('-') && FullPath(text, out value);
    };

    public static readonly ValueParser<double> PositiveNumber = (string text, out double value) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && value > 0 && double.IsFinite(value);

    public static readonly ValueParser<IPAddress> Address = (string text, out IPAddress value) =>
    {
        bool parsed = IPAddress.TryParse(text, out IPAddress? address);
        value = address ?? IPAddress.None;
        return parsed;
    };

    /// <summary>A whole number from <paramref name="minimum"/> to <paramref name="maximum"/>.</summary>
    public static ValueParser<int> Integer(int minimum, int maximum) => (string text, out int value) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value) && value >= minimum && value <= maximum;

    /// <summary>A port number from <paramref name="minimum"/> (0 where the system may pick a free one).</summary>
    public static ValueParser<int> Port(int minimum) => Integer(minimum, IPEndPoint.MaxPort);

    /// <summary>One of the given words, exactly as written.</summary>
    public static ValueParser<string> OneOf(params string[] words) => (string text, out string value) =>
    {
        value = text;
        return Array.IndexOf(words, text) >= 0;
    };
}
