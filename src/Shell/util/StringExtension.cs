/// <summary>Small text helpers.</summary>
public static class StringExtension
{
    /// <summary>Turns the two-character escapes backslash-n and backslash-t into a line feed and a tab; nothing else.</summary>
    public static string DecodeSlashChar(this string str)
    {
        ArgumentNullException.ThrowIfNull(str);
        return str.Replace("\\n", "\n", StringComparison.Ordinal).Replace("\\t", "\t", StringComparison.Ordinal);
    }

    /// <summary>True when no character is an upper-case letter of any script.</summary>
    public static bool IsLower(this string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        foreach (char c in value)
        {
            if (char.IsUpper(c))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>True when no character is a lower-case letter of any script.</summary>
    public static bool IsUpper(this string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        foreach (char c in value)
        {
            if (char.IsLower(c))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// Lower-cases A-Z only. A text that is already lower case comes back as the same object, which callers rely
    /// on to skip a copy.
    /// </summary>
    public static string ToLowerFast(this string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        if (value.IsLower())
        {
            return value;
        }

        return string.Create(value.Length, value, static (span, source) =>
        {
            for (int i = 0; i < source.Length; i++)
            {
                char c = source[i];
                span[i] = c is >= 'A' and <= 'Z' ? (char)(c + ('a' - 'A')) : c;
            }
        });
    }
}
