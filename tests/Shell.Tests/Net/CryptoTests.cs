/*
 * Checks AesCrypto and RSACryption by round trip and against the runtime's own Aes, RSA and MD5,
 * so a mistake made alike in both directions still shows. The RSA tests share the key texts in
 * Keys: the private one decrypts and signs, the public one encrypts and verifies. Failures are
 * pinned as well: refused AES arguments throw ArgumentException, unusable RSA keys or blocks throw
 * CryptographicException, and a wrong signature returns false.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using QRFramework;

namespace KZ.Shell.Tests.Net;

public sealed class CryptoTests
{
    // One key pair for the whole class: 1024-bit generation is the slow part and every test only reads it.
    private static readonly (string Private, string Public) Keys = MakeKeys();

    /// <summary>
    /// RSAKey hands out the private text first and the public one second, and the tuple keeps that
    /// order.
    /// </summary>
    private static (string, string) MakeKeys()
    {
        new RSACryption().RSAKey(out string xmlKeys, out string xmlPublicKey);
        return (xmlKeys, xmlPublicKey);
    }

    /// <summary>
    /// The three key sizes AES allows: 128, 192 and 256 bits.
    /// </summary>
    [Theory]
    [InlineData(16)]
    [InlineData(24)]
    [InlineData(32)]
    public void AesRoundTripKeepsLengthAndBytes(int keyLength)
    {
        byte[] key = RandomNumberGenerator.GetBytes(keyLength);
        byte[] iv = RandomNumberGenerator.GetBytes(16);
        byte[] plain = new byte[32];

        byte[] cipher = AesCrypto.Encrypt(plain, key, iv);

        // Two full blocks stay two blocks; PKCS#7 padding would have added a third and given 48
        // bytes.
        Assert.Equal(32, cipher.Length);
        Assert.NotEqual(plain, cipher);
        Assert.Equal(plain, AesCrypto.Decrypt(cipher, key, iv));
    }

    [Fact]
    public void AesIsPlainCbcWithoutPadding()
    {
        byte[] key = RandomNumberGenerator.GetBytes(16);
        byte[] iv = RandomNumberGenerator.GetBytes(16);
        // Three blocks, so that chaining from one block to the next is compared too.
        byte[] plain = RandomNumberGenerator.GetBytes(48);
        using Aes reference = Aes.Create();
        reference.Key = key;

        Assert.Equal(reference.EncryptCbc(plain, iv, PaddingMode.None), AesCrypto.Encrypt(plain, key, iv));
    }

    /// <summary>
    /// Empty input is accepted only when encrypting; Decrypt refuses an empty array, as
    /// RefusedArguments shows.
    /// </summary>
    [Fact]
    public void AesEncryptOfNothingIsNothing() =>
        Assert.Empty(AesCrypto.Encrypt([], new byte[16], new byte[16]));

    /// <summary>
    /// Each row pairs the expected start of the message with a call. A 20-byte key stands for a
    /// length AES does not have.
    /// </summary>
    public static TheoryData<string, Action> RefusedArguments => new()
    {
        { "Encryption Key", () => AesCrypto.Encrypt(new byte[16], new byte[20], new byte[16]) },
        { "Encryption Key", () => AesCrypto.Decrypt(new byte[16], new byte[20], new byte[16]) },
        { "Encryption Key", () => AesCrypto.Encrypt(new byte[16], null!, new byte[16]) },
        { "cipherData", () => AesCrypto.Decrypt([], new byte[16], new byte[16]) },
        { "cipherData", () => AesCrypto.Decrypt(null!, new byte[16], new byte[16]) },
        { "Encryption String", () => AesCrypto.Encrypt(null!, new byte[16], new byte[16]) },
    };

    [Theory]
    [MemberData(nameof(RefusedArguments))]
    public void AesRefusesBadArgumentsNamingTheClass(string message, Action call)
    {
        // Throws accepts this exact type only, so an ArgumentNullException for the null rows would
        // fail the test.
        var error = Assert.Throws<ArgumentException>(call);
        // ParamName carries a class name, not the name of a parameter.
        Assert.Equal("AESCrypto", error.ParamName);
        Assert.StartsWith(message, error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Seventeen bytes pass the argument checks, so the error comes from the cipher and has a
    /// different type from the refusals above.
    /// </summary>
    [Fact]
    public void AesDataNotAMultipleOf16FailsInsideTheCipher() =>
        Assert.ThrowsAny<CryptographicException>(() => AesCrypto.Decrypt(new byte[17], new byte[16], new byte[16]));

    [Fact]
    public void KeyTextsHaveTheXmlFormWithoutWhitespace()
    {
        // This character class has no whitespace, so a line break or indent inside a key text
        // fails the match. The patterns also fix the order of the elements, with D last.
        const string b64 = "[A-Za-z0-9+/=]+";
        string publicForm = $"^<RSAKeyValue><Modulus>({b64})</Modulus><Exponent>{b64}</Exponent></RSAKeyValue>$";
        string privateForm = $"^<RSAKeyValue><Modulus>({b64})</Modulus><Exponent>{b64}</Exponent>"
            + $"<P>{b64}</P><Q>{b64}</Q><DP>{b64}</DP><DQ>{b64}</DQ><InverseQ>{b64}</InverseQ><D>{b64}</D></RSAKeyValue>$";

        Match publicMatch = Regex.Match(Keys.Public, publicForm);
        Match privateMatch = Regex.Match(Keys.Private, privateForm);

        Assert.True(publicMatch.Success, Keys.Public);
        Assert.True(privateMatch.Success, Keys.Private);
        Assert.Equal(publicMatch.Groups[1].Value, privateMatch.Groups[1].Value);
        // 128 bytes are the 1024 bits of the modulus, without a leading sign byte.
        Assert.Equal(128, Convert.FromBase64String(publicMatch.Groups[1].Value).Length);
    }

    [Fact]
    public void KeyTextsAreReadableByTheRuntimesOwnXmlImport()
    {
        using RSA rsa = RSA.Create();
        rsa.FromXmlString(Keys.Private);
        // The runtime encrypts and RSACryption decrypts, which shows that both read the same key
        // and use PKCS#1 padding.
        byte[] cipher = rsa.Encrypt([1, 2, 3], RSAEncryptionPadding.Pkcs1);

        Assert.Equal([1, 2, 3], new RSACryption().RSADecrypt(Keys.Private, cipher));
    }

    [Theory]
    [InlineData("")]
    [InlineData("abc")]
    [InlineData("会话密钥 ✓")]
    public void TextEncryptionRoundTripsThroughUtf16(string text)
    {
        var rsa = new RSACryption();
        string cipher = rsa.RSAEncrypt(Keys.Public, text);

        // The result is one block as long as the modulus, whatever the text; even the empty text
        // gives 128 bytes.
        Assert.Equal(128, Convert.FromBase64String(cipher).Length);
        Assert.Equal(text, rsa.RSADecrypt(Keys.Private, cipher));
        using RSA reference = RSA.Create();
        reference.FromXmlString(Keys.Private);
        // Decrypting with the runtime exposes the raw bytes: "abc" must be the six bytes 61 00 62
        // 00 63 00.
        Assert.Equal(Encoding.Unicode.GetBytes(text), reference.Decrypt(Convert.FromBase64String(cipher), RSAEncryptionPadding.Pkcs1));
    }

    [Fact]
    public void ByteEncryptionRoundTrips()
    {
        var rsa = new RSACryption();
        byte[] secret = RandomNumberGenerator.GetBytes(34);

        Assert.Equal(secret, rsa.RSADecrypt(Keys.Private, rsa.RSAEncrypt(Keys.Public, secret)));
    }

    [Fact]
    public void ModulusWithASignByteIsStillAccepted()
    {
        string modulus = Regex.Match(Keys.Public, "<Modulus>(.*)</Modulus>").Groups[1].Value;
        // The added zero makes the modulus 129 bytes long but leaves its value unchanged, so the
        // private key still matches.
        string signed = Convert.ToBase64String([0, .. Convert.FromBase64String(modulus)]);
        string publicKey = Keys.Public.Replace(modulus, signed, StringComparison.Ordinal);
        var rsa = new RSACryption();

        Assert.Equal([9, 9], rsa.RSADecrypt(Keys.Private, rsa.RSAEncrypt(publicKey, [9, 9])));
    }

    /// <summary>
    /// In order: no text, no elements, invalid Base64, a private part without its companions, and a
    /// wrong root element.
    /// </summary>
    public static TheoryData<string> MalformedKeys => new()
    {
        "",
        "<RSAKeyValue></RSAKeyValue>",
        "<RSAKeyValue><Modulus>***</Modulus><Exponent>AQAB</Exponent></RSAKeyValue>",
        "<RSAKeyValue><Modulus>AQAB</Modulus><Exponent>AQAB</Exponent><P>AQAB</P></RSAKeyValue>",
        "<Key><Modulus>AQAB</Modulus><Exponent>AQAB</Exponent></Key>",
    };

    [Theory]
    [MemberData(nameof(MalformedKeys))]
    public void MalformedKeyTextsFailToTheCaller(string key) =>
        Assert.ThrowsAny<CryptographicException>(() => new RSACryption().RSAEncrypt(key, [1]));

    /// <summary>
    /// PKCS#1 padding needs at least 11 bytes of the 128-byte block, so 117 bytes fit and 118 are
    /// one too many.
    /// </summary>
    [Fact]
    public void BlockTooLongForTheKeyFailsToTheCaller() =>
        Assert.ThrowsAny<CryptographicException>(() => new RSACryption().RSAEncrypt(Keys.Public, new byte[118]));

    [Fact]
    public void HashOfTextIsMd5OfItsGb2312Bytes()
    {
        var rsa = new RSACryption();

        Assert.True(rsa.GetHash("abc", out byte[] digest));
        Assert.True(rsa.GetHash("abc", out string text));
        Assert.Equal(Convert.FromHexString("900150983cd24fb0d6963f7d28e17f72"), digest);
        Assert.Equal(Convert.ToBase64String(digest), text);

        // ASCII text has the same bytes in GB2312 and UTF-8, so only this Chinese text tells the
        // encodings apart.
        Assert.True(rsa.GetHash("中文", out byte[] wide));
        Assert.Equal(Convert.FromHexString("bcce109775e8e1972e9f5fcda3e12895"), wide);
    }

    [Fact]
    public void HashOfFileCoversTheRestOfTheStreamAndClosesIt()
    {
        string path = Path.Combine(Path.GetTempPath(), "kz-hash-" + Guid.NewGuid().ToString("N"));
        File.WriteAllBytes(path, Encoding.ASCII.GetBytes("xxabc"));
        try
        {
            var stream = new FileStream(path, FileMode.Open, FileAccess.Read);
            // Skips "xx", so the digest must cover "abc" alone.
            stream.Position = 2;

            Assert.True(new RSACryption().GetHash(stream, out string digest));
            Assert.Equal(Convert.ToBase64String(MD5.HashData("abc"u8)), digest);
            // GetHash closes the stream it is given, so a caller cannot read from it afterwards.
            Assert.False(stream.CanRead);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void SignaturesVerifyInEveryFormAndFailWhenTampered()
    {
        var rsa = new RSACryption();
        rsa.GetHash("payload", out byte[] hash);
        string hashText = Convert.ToBase64String(hash);

        Assert.True(rsa.SignatureFormatter(Keys.Private, hash, out byte[] signature));
        Assert.True(rsa.SignatureFormatter(Keys.Private, hashText, out string signatureText));
        Assert.Equal(Convert.ToBase64String(signature), signatureText);

        // Hash and signature may each be raw bytes or Base64 text, which gives four combinations.
        Assert.True(rsa.SignatureDeformatter(Keys.Public, hash, signature));
        Assert.True(rsa.SignatureDeformatter(Keys.Public, hashText, signature));
        Assert.True(rsa.SignatureDeformatter(Keys.Public, hash, signatureText));
        Assert.True(rsa.SignatureDeformatter(Keys.Public, hashText, signatureText));

        // Flips one bit in the array only. signatureText keeps the valid signature, so the last
        // check fails because of the other hash alone.
        signature[5] ^= 1;
        Assert.False(rsa.SignatureDeformatter(Keys.Public, hash, signature));
        rsa.GetHash("other", out byte[] otherHash);
        Assert.False(rsa.SignatureDeformatter(Keys.Public, otherHash, signatureText));
    }

    [Fact]
    public void SignatureIsPkcs1WithTheMd5Identifier()
    {
        var rsa = new RSACryption();
        rsa.GetHash("payload", out byte[] hash);
        rsa.SignatureFormatter(Keys.Private, hash, out byte[] signature);
        using RSA reference = RSA.Create();
        reference.FromXmlString(Keys.Public);

        // VerifyData hashes the GB2312 bytes itself, so this passes only if RSACryption signed the
        // same digest and marked it as MD5.
        Assert.True(reference.VerifyData(Encoding.GetEncoding("GB2312").GetBytes("payload"), signature, HashAlgorithmName.MD5, RSASignaturePadding.Pkcs1));
    }
}
