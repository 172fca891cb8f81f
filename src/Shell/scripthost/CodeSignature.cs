using System.Security.Cryptography;

namespace QRFramework;

/// <summary>
/// Signatures of delivered code: ECDSA over the NIST P-256 curve with SHA-256, as the 64-byte r‖s form.
/// Keys are text: PEM, or the base64 of the DER form (SubjectPublicKeyInfo for the public key, PKCS#8 for
/// the private one). Only the public key ever ships with the client; it comes from a setting.
/// </summary>
public static class CodeSignature
{
    public const int SignatureLength = 64;

    /// <summary>The signature travels as a file beside the code, named after it with this suffix ("ZEZozAve.dll.sig").</summary>
    public const string SignatureSuffix = ".sig";

    /// <summary>The package's file that holds the public key (PEM or base64 text), in the streaming-assets folder.</summary>
    public const string PublicKeyFileName = "CodeKey";

    private const string P256 = "1.2.840.10045.3.1.7";

    /// <summary>Checks <paramref name="code"/> against <paramref name="signature"/> (absent or empty when no signature came with it).</summary>
    public static CodeSignatureCheck Verify(ReadOnlySpan<byte> code, byte[]? signature, string? publicKey)
    {
        if (signature is null || signature.Length == 0)
        {
            return CodeSignatureCheck.MissingSignature;
        }

        using ECDsa? key = ImportPublic(publicKey);
        if (key is null)
        {
            return CodeSignatureCheck.InvalidKey;
        }

        if (signature.Length != SignatureLength)
        {
            return CodeSignatureCheck.Mismatch;
        }

        return key.VerifyData(code, signature, HashAlgorithmName.SHA256) ? CodeSignatureCheck.Valid : CodeSignatureCheck.Mismatch;
    }

    /// <summary>What a failed check means, for the log.</summary>
    public static string Describe(CodeSignatureCheck check) => check switch
    {
        CodeSignatureCheck.Valid => "the code's signature verifies",
        CodeSignatureCheck.MissingSignature => "the code came without a signature",
        CodeSignatureCheck.InvalidKey => "the configured public key is not a P-256 public key",
        CodeSignatureCheck.Mismatch => "the code's signature does not verify",
        _ => throw new ArgumentOutOfRangeException(nameof(check), check, "Unknown signature check."),
    };

    /// <summary>Signs code with a P-256 private key given as text.</summary>
    /// <exception cref="CryptographicException">The key is not a P-256 private key.</exception>
    public static byte[] Sign(ReadOnlySpan<byte> code, string privateKey)
    {
        ArgumentNullException.ThrowIfNull(privateKey);
        using ECDsa key = ECDsa.Create();
        if (privateKey.Contains("-----BEGIN", StringComparison.Ordinal))
        {
            key.ImportFromPem(privateKey);
        }
        else
        {
            key.ImportPkcs8PrivateKey(Convert.FromBase64String(privateKey.Trim()), out _);
        }

        if (!IsP256(key))
        {
            throw new CryptographicException("The signing key is not a P-256 key.");
        }

        return key.SignData(code, HashAlgorithmName.SHA256);
    }

    /// <summary>A new key pair as base64 text: the private key (PKCS#8) and the public key (SubjectPublicKeyInfo).</summary>
    public static (string PrivateKey, string PublicKey) CreateKeyPair()
    {
        using ECDsa key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        return (Convert.ToBase64String(key.ExportPkcs8PrivateKey()), Convert.ToBase64String(key.ExportSubjectPublicKeyInfo()));
    }

    private static ECDsa? ImportPublic(string? text)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            return null;
        }

        ECDsa key = ECDsa.Create();
        try
        {
            if (text.Contains("-----BEGIN", StringComparison.Ordinal))
            {
                key.ImportFromPem(text);
            }
            else
            {
                key.ImportSubjectPublicKeyInfo(Convert.FromBase64String(text.Trim()), out _);
            }

            if (IsP256(key))
            {
                return key;
            }
        }
        catch (Exception error) when (error is CryptographicException or FormatException or ArgumentException)
        {
            // Falls through: a key that does not parse is reported as an invalid key, not as bad code.
        }

        key.Dispose();
        return null;
    }

    private static bool IsP256(ECDsa key) => key.KeySize == 256 && key.ExportParameters(includePrivateParameters: false).Curve.Oid.Value == P256;
}
