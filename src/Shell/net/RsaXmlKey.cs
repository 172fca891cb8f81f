/*
 * Converts RSA keys between .NET's RSAParameters and a one-line XML text, using plain string
 * searches instead of an XML parser. Format writes the elements through Append; Import finds each
 * by name through Required, so their order does not matter when reading. Import also evens out
 * number widths with TrimLeadingZeros and Widen before handing the key to the platform, and its
 * caller owns the returned RSA object and must dispose it.
 */
using System.Security.Cryptography;
using System.Text;

namespace QRFramework;

/// <summary>
/// The XML key text: modulus and exponent, then P, Q, DP, DQ, InverseQ and D for a private key, each the
/// Base64 of the number's big-endian magnitude, with no whitespace.
/// </summary>
internal static class RsaXmlKey
{
    /// <summary>
    /// Import counts these tags to tell a public key from a private one, so the list must match the
    /// private elements that Format writes.
    /// </summary>
    private static readonly string[] PrivateTags = ["P", "Q", "DP", "DQ", "InverseQ", "D"];

    public static string Format(RSAParameters key, bool includePrivate)
    {
        // Only starting capacities: with a 1024-bit key and a 3-byte exponent the texts take 915
        // and 243 characters.
        var text = new StringBuilder(includePrivate ? 1024 : 256);
        text.Append("<RSAKeyValue>");
        Append(text, "Modulus", key.Modulus);
        Append(text, "Exponent", key.Exponent);
        if (includePrivate)
        {
            Append(text, "P", key.P);
            Append(text, "Q", key.Q);
            Append(text, "DP", key.DP);
            Append(text, "DQ", key.DQ);
            Append(text, "InverseQ", key.InverseQ);
            Append(text, "D", key.D);
        }

        text.Append("</RSAKeyValue>");
        return text.ToString();
    }

    /// <summary>Reads a public or private key text; a private key needs all six private elements.</summary>
    public static RSA Import(string xmlKey)
    {
        ArgumentNullException.ThrowIfNull(xmlKey);
        // The match is exact, so even a leading space or a trailing line break is refused.
        if (!xmlKey.StartsWith("<RSAKeyValue>", StringComparison.Ordinal) || !xmlKey.EndsWith("</RSAKeyValue>", StringComparison.Ordinal))
        {
            throw new CryptographicException("The RSA key text does not start with <RSAKeyValue> and end with </RSAKeyValue>.");
        }

        // Some writers keep a sign byte in front of the modulus; the key import takes the bare magnitude.
        byte[] modulus = TrimLeadingZeros(Required(xmlKey, "Modulus"));
        var key = new RSAParameters { Modulus = modulus, Exponent = Required(xmlKey, "Exponent") };
        int present = 0;
        foreach (string tag in PrivateTags)
        {
            // The angle brackets keep the short names apart: "<D>" is not found inside "<DP>", nor
            // "<P>" inside it.
            if (xmlKey.Contains("<" + tag + ">", StringComparison.Ordinal))
            {
                present++;
            }
        }

        // All six make a private key and none a public one; anything between is refused below.
        if (present == PrivateTags.Length)
        {
            // Magnitudes may drop or keep leading zero bytes; the key import wants fixed widths.
            int half = (modulus.Length + 1) / 2;
            // For a 128-byte modulus the five prime-related numbers are widened to 64 bytes and D
            // to 128. An odd modulus length rounds the half up.
            key.P = Widen(Required(xmlKey, "P"), half);
            key.Q = Widen(Required(xmlKey, "Q"), half);
            key.DP = Widen(Required(xmlKey, "DP"), half);
            key.DQ = Widen(Required(xmlKey, "DQ"), half);
            key.InverseQ = Widen(Required(xmlKey, "InverseQ"), half);
            key.D = Widen(Required(xmlKey, "D"), modulus.Length);
        }
        else if (present != 0)
        {
            throw new CryptographicException($"The RSA key text holds {present} of the 6 private key elements.");
        }

        RSA rsa = RSA.Create();
        try
        {
            rsa.ImportParameters(key);
        }
        catch
        {
            // A failed import leaves no caller to own the object, so it is disposed here before
            // the error goes on.
            rsa.Dispose();
            throw;
        }

        return rsa;
    }

    private static void Append(StringBuilder text, string tag, byte[]? value)
    {
        text.Append('<').Append(tag).Append('>');
        // A missing number is written as an empty element.
        text.Append(Convert.ToBase64String(value ?? []));
        text.Append("</").Append(tag).Append('>');
    }

    private static byte[] Required(string xmlKey, string tag)
    {
        string open = "<" + tag + ">";
        string close = "</" + tag + ">";
        int start = xmlKey.IndexOf(open, StringComparison.Ordinal);
        // The closing tag is searched for only after the opening one; a missing tag of either kind
        // leaves end at -1.
        int end = start < 0 ? -1 : xmlKey.IndexOf(close, start + open.Length, StringComparison.Ordinal);
        if (end < 0)
        {
            throw new CryptographicException($"The RSA key text has no complete <{tag}> element.");
        }

        start += open.Length;
        try
        {
            return Convert.FromBase64String(xmlKey[start..end]);
        }
        catch (FormatException error)
        {
            // Rewrapped so that a damaged element surfaces as CryptographicException, like the
            // other format errors here.
            throw new CryptographicException($"The <{tag}> element of the RSA key text is not Base64.", error);
        }
    }

    private static byte[] TrimLeadingZeros(byte[] value)
    {
        int start = 0;
        // Stopping before the last byte keeps a zero value as one byte: 00 00 05 becomes 05, and
        // 00 00 becomes 00. An empty array passes through unchanged.
        while (start < value.Length - 1 && value[start] == 0)
        {
            start++;
        }

        return start == 0 ? value : value[start..];
    }

    private static byte[] Widen(byte[] value, int width)
    {
        value = TrimLeadingZeros(value);
        // A number wider than expected is not cut, since that would change its value.
        if (value.Length >= width)
        {
            return value;
        }

        byte[] wide = new byte[width];
        // The numbers are big-endian, so the padding goes in front: 05 at width 3 becomes 00 00
        // 05.
        value.CopyTo(wide, width - value.Length);
        return wide;
    }
}
