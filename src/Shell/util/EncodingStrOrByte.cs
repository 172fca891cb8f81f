using System.Text;

namespace QRFramework;

/// <summary>Text to bytes and back in one of a fixed set of encodings, picked by number.</summary>
public static class EncodingStrOrByte
{
    public enum EncodingType
    {
        UTF7 = 0,
        UTF8 = 1,
        UTF32 = 2,
        Unicode = 3,
        BigEndianUnicode = 4,
        ASCII = 5,

        /// <summary>The platform's default text encoding (UTF-8), despite the name.</summary>
        GB2312 = 6,
    }

    /// <summary>The bytes of the text without a byte-order mark; null for an unknown encoding type.</summary>
    public static byte[]? GetBytes(string str, EncodingType encodingType)
    {
        ArgumentNullException.ThrowIfNull(str);
        if (encodingType == EncodingType.UTF7)
        {
            return Utf7Codec.GetBytes(str);
        }

        return ToEncoding(encodingType)?.GetBytes(str);
    }

    /// <summary>The decoded text, a leading byte-order mark kept; null for an unknown encoding type.</summary>
    public static string? GetString(byte[] myByte, EncodingType encodingType)
    {
        ArgumentNullException.ThrowIfNull(myByte);
        if (encodingType == EncodingType.UTF7)
        {
            return Utf7Codec.GetString(myByte);
        }

        return ToEncoding(encodingType)?.GetString(myByte);
    }

    private static Encoding? ToEncoding(EncodingType encodingType) => encodingType switch
    {
        EncodingType.UTF8 => Encoding.UTF8,
        EncodingType.UTF32 => Encoding.UTF32,
        EncodingType.Unicode => Encoding.Unicode,
        EncodingType.BigEndianUnicode => Encoding.BigEndianUnicode,
        EncodingType.ASCII => Encoding.ASCII,
        EncodingType.GB2312 => Encoding.Default,
        _ => null,
    };
}
