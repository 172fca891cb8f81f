/*
 * Converts text to UTF-7 bytes and back in buffers rented from the shared pools, which go back
 * even when a conversion throws. GetBytes and GetString walk their input once and handle single
 * characters themselves. Anything that needs base64 goes to EncodeRun or DecodeRun, which advance
 * the shared read position by reference and return the new output length.
 */
using System.Buffers;

namespace QRFramework;

/// <summary>
/// UTF-7 (RFC 2152) without the optional direct characters: letters, digits, ' ( ) , - . / : ? and the
/// white-space controls go as they are, "+" as "+-", every other UTF-16 unit in "+...-" runs of modified base64.
/// The platform no longer ships this codec.
/// </summary>
internal static class Utf7Codec
{
    /// <summary>
    /// A character's index here is its six-bit value: encoding indexes into the string, decoding
    /// searches it with IndexOf.
    /// </summary>
    private const string Base64Digits = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789+/";

    public static byte[] GetBytes(string text)
    {
        // A lone unit in a run costs "+", three digits and "-": five bytes at most per character.
        byte[] buffer = ArrayPool<byte>.Shared.Rent(text.Length * 5);
        try
        {
            int length = 0;
            int pos = 0;
            while (pos < text.Length)
            {
                char c = text[pos];
                if (IsDirect(c))
                {
                    buffer[length++] = (byte)c;
                    pos++;
                }
                else if (c == '+')
                {
                    buffer[length++] = (byte)'+';
                    buffer[length++] = (byte)'-';
                    pos++;
                }
                else
                {
                    length = EncodeRun(text, ref pos, buffer, length);
                }
            }

            return buffer.AsSpan(0, length).ToArray();
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    public static string GetString(ReadOnlySpan<byte> bytes)
    {
        // Decoding yields no more characters than bytes, since a run spends "+" and three digits
        // on its first character, so the input length is enough.
        char[] buffer = ArrayPool<char>.Shared.Rent(Math.Max(bytes.Length, 1));
        try
        {
            int length = 0;
            int pos = 0;
            while (pos < bytes.Length)
            {
                byte b = bytes[pos++];
                if (b != '+')
                {
                    buffer[length++] = ToChar(b);
                }
                else if (pos < bytes.Length && bytes[pos] == '-')
                {
                    buffer[length++] = '+';
                    pos++;
                }
                else
                {
                    length = DecodeRun(bytes, ref pos, buffer, length);
                }
            }

            return new string(buffer, 0, length);
        }
        finally
        {
            ArrayPool<char>.Shared.Return(buffer);
        }
    }

    /// <summary>
    /// Expects pos on a character that is neither direct nor "+". Example: U+00E9 gives digits 0
    /// and 14 ("AO"), then the four leftover bits 1001 are padded to 100100, 36 ("k"), making
    /// "+AOk-".
    /// </summary>
    private static int EncodeRun(string text, ref int pos, byte[] buffer, int length)
    {
        buffer[length++] = (byte)'+';
        int bits = 0;
        int bitCount = 0;
        while (pos < text.Length && !IsDirect(text[pos]) && text[pos] != '+')
        {
            // At most four bits are pending here, so the live bits number 20 at most; older ones
            // shift out of the int harmlessly because the mask drops them.
            bits = (bits << 16) | text[pos++];
            bitCount += 16;
            while (bitCount >= 6)
            {
                bitCount -= 6;
                buffer[length++] = (byte)Base64Digits[(bits >> bitCount) & 0x3F];
            }
        }

        if (bitCount > 0)
        {
            buffer[length++] = (byte)Base64Digits[(bits << (6 - bitCount)) & 0x3F];
        }

        // The closing "-" is written every time, so a following letter or digit cannot be read as
        // part of the run.
        buffer[length++] = (byte)'-';
        return length;
    }

    // Reads base64 digits after a "+"; the run ends at the first other byte, and a "-" there is absorbed.
    private static int DecodeRun(ReadOnlySpan<byte> bytes, ref int pos, char[] buffer, int length)
    {
        int bits = 0;
        int bitCount = 0;
        while (pos < bytes.Length)
        {
            int digit = Base64Digits.IndexOf((char)bytes[pos]);
            if (digit < 0)
            {
                if (bytes[pos] == '-')
                {
                    pos++;
                }

                break;
            }

            pos++;
            bits = (bits << 6) | digit;
            bitCount += 6;
            if (bitCount >= 16)
            {
                bitCount -= 16;
                // Only whole 16-bit units are emitted. "AOk" carries 18 bits: the top 16 become
                // U+00E9 and the two padding bits are dropped when the run ends.
                buffer[length++] = (char)((bits >> bitCount) & 0xFFFF);
            }
        }

        return length;
    }

    /// <summary>
    /// Bytes from 0x80 up are not valid outside a run and become the replacement character instead
    /// of failing the decode.
    /// </summary>
    private static char ToChar(byte b) => b < 0x80 ? (char)b : '\uFFFD';

    private static bool IsDirect(char c) =>
        c is (>= 'A' and <= 'Z') or (>= 'a' and <= 'z') or (>= '0' and <= '9')
            or '\'' or '(' or ')' or ',' or '-' or '.' or '/' or ':' or '?' or ' ' or '\t' or '\r' or '\n';
}
