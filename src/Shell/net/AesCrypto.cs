using System.Security.Cryptography;

namespace QRFramework;

/// <summary>AES-CBC without padding: the socket envelope pads with zero bytes itself before calling.</summary>
public static class AesCrypto
{
    private const string ParamName = "AESCrypto";

    [ThreadStatic]
    private static Aes? threadAes;

    [ThreadStatic]
    private static byte[]? threadKey;

    public static byte[] Encrypt(byte[] encryptData, byte[] key, byte[] iv)
    {
        if (encryptData is null)
        {
            throw new ArgumentException("Encryption String", ParamName);
        }

        return For(key).EncryptCbc(encryptData, iv, PaddingMode.None);
    }

    public static byte[] Decrypt(byte[] cipherData, byte[] key, byte[] iv)
    {
        if (cipherData is null || cipherData.Length == 0)
        {
            throw new ArgumentException("cipherData", ParamName);
        }

        return For(key).DecryptCbc(cipherData, iv, PaddingMode.None);
    }

    /// <summary>Encrypts whole blocks where they lie, for callers that build the envelope around them.</summary>
    internal static void EncryptInPlace(Span<byte> data, byte[] key, ReadOnlySpan<byte> iv)
    {
        For(key).EncryptCbc(data, iv, data, PaddingMode.None);
    }

    /// <summary>Decrypts into <paramref name="destination"/>, which has the cipher's length.</summary>
    internal static void DecryptInto(ReadOnlySpan<byte> cipherData, byte[] key, ReadOnlySpan<byte> iv, Span<byte> destination)
    {
        if (cipherData.IsEmpty)
        {
            throw new ArgumentException("cipherData", ParamName);
        }

        For(key).DecryptCbc(cipherData, iv, destination, PaddingMode.None);
    }

    /// <summary>
    /// This thread's cipher under the key. Creating a cipher and expanding its key cost more than a kilobyte of
    /// encryption, and a session uses one key for every message, so each thread keeps the last one it used.
    /// It is a cache keyed by the key itself, so runs that share a thread each get their own key's cipher.
    /// </summary>
    private static Aes For(byte[] key)
    {
        CheckKey(key);
        Aes aes = threadAes ??= Aes.Create();
        if (threadKey is null || !threadKey.AsSpan().SequenceEqual(key))
        {
            aes.Key = key;
            threadKey = (byte[])key.Clone();
        }

        return aes;
    }

    private static void CheckKey(byte[] key)
    {
        if (key is null || (key.Length != 16 && key.Length != 24 && key.Length != 32))
        {
            throw new ArgumentException("Encryption Key", ParamName);
        }
    }
}
