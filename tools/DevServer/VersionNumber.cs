using System.Globalization;

namespace KZ.Tools.DevServer;

/// <summary>
/// The client's rule for comparing versions: the dots are dropped and the digits read as one integer,
/// so 1.0.3 is 103 and a target version 104 stays 104.
/// </summary>
public static class VersionNumber
{
    /// <summary>The integer of a version text; 0 when the text is absent or not a number.</summary>
    public static int Parse(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return 0;
        }

        return int.TryParse(text.Replace(".", "", StringComparison.Ordinal), NumberStyles.Integer, CultureInfo.InvariantCulture, out int value)
            ? value
            : 0;
    }
}
