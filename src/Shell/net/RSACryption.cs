/*
 * Runs RSA and MD5 operations for the game protocol, taking each key as XML text that RsaXmlKey
 * imports into an RSA object disposed before the call returns, so the instance holds no key.
 * RSAKey makes the pair: the public text serves RSAEncrypt and SignatureDeformatter, the private
 * one RSADecrypt and SignatureFormatter. Signing and verifying work on a finished digest, so
 * GetHash comes first. Overloads with text arguments or results convert and then rely on the byte
 * array overloads.
 */
using System.Security.Cryptography;
using System.Text;

namespace QRFramework;

/// <summary>
/// RSA key pairs, PKCS#1 v1.5 encryption, MD5 digests and signatures. Keys travel as XML key texts
/// ("&lt;RSAKeyValue&gt;..."), the form the game server reads from the client hello.
/// </summary>
public sealed class RSACryption
{
    /// <summary>
    /// A 1024-bit modulus is 128 bytes and PKCS#1 v1.5 padding takes at least 11, so one encryption
    /// under such a key holds up to 117 bytes, or 58 UTF-16 code units.
    /// </summary>
    private const int KeyBits = 1024;

    static RSACryption()
    {
        // .NET does not offer GB2312 by default; without this registration the GetEncoding call in
        // GetHash would throw.
        Encoding.RegisterProvider(CodePagesEncodingProvider.Instance);
    }

    public void RSAKey(out string xmlKeys, out string xmlPublicKey)
    {
        using RSA rsa = RSA.Create(KeyBits);
        // True exports the private numbers too. Both texts are written from this one export, so
        // they belong to the same pair.
        RSAParameters parameters = rsa.ExportParameters(true);
        xmlKeys = RsaXmlKey.Format(parameters, includePrivate: true);
        xmlPublicKey = RsaXmlKey.Format(parameters, includePrivate: false);
    }

    /// <summary>Encrypts the text's UTF-16 little-endian bytes; the result is Base64.</summary>
    public string RSAEncrypt(string xmlPublicKey, string encryptString)
    {
        ArgumentNullException.ThrowIfNull(encryptString);
        return Convert.ToBase64String(RSAEncrypt(xmlPublicKey, Encoding.Unicode.GetBytes(encryptString)));
    }

    /// <summary>
    /// The input is encrypted as a single block, not split, so one too long for the key throws
    /// CryptographicException. The result is as long as the modulus, and random padding makes it
    /// differ from call to call.
    /// </summary>
    public byte[] RSAEncrypt(string xmlPublicKey, byte[] encryptBytes)
    {
        ArgumentNullException.ThrowIfNull(encryptBytes);
        using RSA rsa = RsaXmlKey.Import(xmlPublicKey);
        return rsa.Encrypt(encryptBytes, RSAEncryptionPadding.Pkcs1);
    }

    /// <summary>Decrypts Base64 cipher text back to the UTF-16 little-endian text it was made from.</summary>
    public string RSADecrypt(string xmlPrivateKey, string decryptString)
    {
        ArgumentNullException.ThrowIfNull(decryptString);
        // Base64 is decoded before the key is read, so malformed cipher text throws
        // FormatException whatever the key.
        return Encoding.Unicode.GetString(RSADecrypt(xmlPrivateKey, Convert.FromBase64String(decryptString)));
    }

    /// <summary>
    /// Needs the private key text: a public one imports without error, but the decryption then
    /// throws.
    /// </summary>
    public byte[] RSADecrypt(string xmlPrivateKey, byte[] decryptBytes)
    {
        ArgumentNullException.ThrowIfNull(decryptBytes);
        using RSA rsa = RsaXmlKey.Import(xmlPrivateKey);
        return rsa.Decrypt(decryptBytes, RSAEncryptionPadding.Pkcs1);
    }

    /// <summary>MD5 of the text in the GB2312 code page.</summary>
    public bool GetHash(string strSource, out byte[] hashData)
    {
        ArgumentNullException.ThrowIfNull(strSource);
        // The code page is part of the result: ASCII text hashes as it would in UTF-8, Chinese
        // text does not.
        hashData = MD5.HashData(Encoding.GetEncoding("GB2312").GetBytes(strSource));
        return true;
    }

    /// <summary>
    /// The 16 digest bytes become 24 Base64 characters, the form the hashText parameters below
    /// accept.
    /// </summary>
    public bool GetHash(string strSource, out string strHashData)
    {
        GetHash(strSource, out byte[] hash);
        strHashData = Convert.ToBase64String(hash);
        return true;
    }

    /// <summary>MD5 of the rest of the stream, which is closed afterwards.</summary>
    public bool GetHash(FileStream objFile, out byte[] hashData)
    {
        ArgumentNullException.ThrowIfNull(objFile);
        // The using block closes the caller's stream even when reading it throws.
        using (objFile)
        {
            hashData = MD5.HashData(objFile);
        }

        return true;
    }

    public bool GetHash(FileStream objFile, out string strHashData)
    {
        GetHash(objFile, out byte[] hash);
        strHashData = Convert.ToBase64String(hash);
        return true;
    }

    public bool SignatureFormatter(string strKeyPrivate, byte[] hash, out byte[] signature)
    {
        ArgumentNullException.ThrowIfNull(hash);
        using RSA rsa = RsaXmlKey.Import(strKeyPrivate);
        // SignHash does not hash again: it expects the 16-byte MD5 digest itself, and the
        // algorithm name given here is encoded into the signature.
        signature = rsa.SignHash(hash, HashAlgorithmName.MD5, RSASignaturePadding.Pkcs1);
        return true;
    }

    public bool SignatureFormatter(string strKeyPrivate, byte[] hash, out string signatureText)
    {
        SignatureFormatter(strKeyPrivate, hash, out byte[] signature);
        signatureText = Convert.ToBase64String(signature);
        return true;
    }

    public bool SignatureFormatter(string strKeyPrivate, string hashText, out byte[] signature)
    {
        ArgumentNullException.ThrowIfNull(hashText);
        return SignatureFormatter(strKeyPrivate, Convert.FromBase64String(hashText), out signature);
    }

    public bool SignatureFormatter(string strKeyPrivate, string hashText, out string signatureText)
    {
        ArgumentNullException.ThrowIfNull(hashText);
        return SignatureFormatter(strKeyPrivate, Convert.FromBase64String(hashText), out signatureText);
    }

    public bool SignatureDeformatter(string strKeyPublic, byte[] hash, byte[] signature)
    {
        ArgumentNullException.ThrowIfNull(hash);
        ArgumentNullException.ThrowIfNull(signature);
        using RSA rsa = RsaXmlKey.Import(strKeyPublic);
        // A signature that does not match gives false, whereas an unreadable key text throws. The
        // algorithm and padding must stay the same as in SignatureFormatter.
        return rsa.VerifyHash(hash, signature, HashAlgorithmName.MD5, RSASignaturePadding.Pkcs1);
    }

    public bool SignatureDeformatter(string strKeyPublic, string hashText, byte[] signature)
    {
        ArgumentNullException.ThrowIfNull(hashText);
        return SignatureDeformatter(strKeyPublic, Convert.FromBase64String(hashText), signature);
    }

    public bool SignatureDeformatter(string strKeyPublic, byte[] hash, string signatureText)
    {
        ArgumentNullException.ThrowIfNull(signatureText);
        return SignatureDeformatter(strKeyPublic, hash, Convert.FromBase64String(signatureText));
    }

    public bool SignatureDeformatter(string strKeyPublic, string hashText, string signatureText)
    {
        ArgumentNullException.ThrowIfNull(hashText);
        ArgumentNullException.ThrowIfNull(signatureText);
        // Malformed Base64 in either text throws FormatException instead of returning false.
        return SignatureDeformatter(strKeyPublic, Convert.FromBase64String(hashText), Convert.FromBase64String(signatureText));
    }
}
