using System.Security.Cryptography;

namespace QRFramework;

/// <summary>AES-CBC without padding: the socket envelope pads with zero bytes itself before calling.</summary>
public static class AesCrypto
{
    private const string ParamName = "AESCrypto";

    public static byte[] Encrypt(byte[] encryptData, byte[] key, byte[] iv)
    {
        if (encryptData is null)
        {
            throw new ArgumentException("Encryption String", ParamName);
        }

        CheckKey(key);
        using Aes aes = Aes.Create();
        aes.Key = key;
        return aes.EncryptCbc(encryptData, iv, PaddingMode.None);
    }

    public static byte[] Decrypt(byte[] cipherData, byte[] key, byte[] iv)
    {
        if (cipherData is null || cipherData.Length == 0)
        {
            throw new ArgumentException("cipherData", ParamName);
        }

        CheckKey(key);
        using Aes aes = Aes.Create();
        aes.Key = key;
        return aes.DecryptCbc(cipherData, iv, PaddingMode.None);
    }

    /// <summary>Encrypts whole blocks where they lie, for callers that build the envelope around them.</summary>
    internal static void EncryptInPlace(Span<byte> data, byte[] key, ReadOnlySpan<byte> iv)
    {
        CheckKey(key);
        using Aes aes = Aes.Create();
        aes.Key = key;
        aes.EncryptCbc(data, iv, data, PaddingMode.None);
    }

    /// <summary>Decrypts into <paramref name="destination"/>, which has the cipher's length.</summary>
    internal static void DecryptInto(ReadOnlySpan<byte> cipherData, byte[] key, ReadOnlySpan<byte> iv, Span<byte> destination)
    {
        if (cipherData.IsEmpty)
        {
            throw new ArgumentException("cipherData", ParamName);
        }

        CheckKey(key);
        using Aes aes = Aes.Create();
        aes.Key = key;
        aes.DecryptCbc(cipherData, iv, destination, PaddingMode.None);
    }

    private static void CheckKey(byte[] key)
    {
        if (key is null || (key.Length != 16 && key.Length != 24 && key.Length != 32))
        {
            throw new ArgumentException("Encryption Key", ParamName);
        }
    }
}
