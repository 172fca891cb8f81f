using System.Security.Cryptography;
using System.Text;

namespace QuorinHot;

/// <summary>
/// The package's key for stored bundle files: 32 random bytes, kept as Base64 under "BundleKey" in the
/// package's channel configuration. Three working keys are derived from it, one per purpose.
/// </summary>
public sealed class EncryptionKey
{
    public const int Size = 32;

    /// <summary>The package's channel configuration, a JSON object in the streaming-assets folder.</summary>
    public const string SettingsFile = "ChannelCfg.byte";

    /// <summary>The key of the channel configuration that holds the Base64 bundle key.</summary>
    public const string SettingName = "BundleKey";

    private readonly byte[] master;

    private EncryptionKey(byte[] master)
    {
        this.master = master;
        CipherKey = Derive("KZ stored bundle: cipher");
        NonceKey = Derive("KZ stored bundle: nonce");
        TagKey = Derive("KZ stored bundle: tag");
    }

    internal byte[] CipherKey { get; }

    internal byte[] NonceKey { get; }

    internal byte[] TagKey { get; }

    public static EncryptionKey Generate() => new(RandomNumberGenerator.GetBytes(Size));

    /// <exception cref="FormatException">The text is not the Base64 form of 32 bytes.</exception>
    public static EncryptionKey FromBase64(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var bytes = new byte[Size + 3];
        if (!Convert.TryFromBase64String(text.Trim(), bytes, out int written) || written != Size)
        {
            throw new FormatException($"A bundle key is the Base64 form of {Size} bytes.");
        }

        return new EncryptionKey(bytes[..Size]);
    }

    public string ToBase64() => Convert.ToBase64String(master);

    private byte[] Derive(string purpose) =>
        HKDF.DeriveKey(HashAlgorithmName.SHA256, master, Size, salt: null, info: Encoding.ASCII.GetBytes(purpose));
}
