/*
 * Checks how game code is signed with a private key and verified with the public one. The tests
 * share one key pair and one block of code, sign it, alter one ingredient (code, signature or key)
 * and expect the CodeSignatureCheck value that names the problem. The shared arrays must stay
 * unmodified, so tampering is done on copies.
 */
using System.Security.Cryptography;
using QRFramework;

namespace KZ.Shell.Tests.ScriptHost;

public sealed class CodeSignatureTests
{
    /// <summary>
    /// Created once for the class, so tests that need a foreign key must make their own pair.
    /// </summary>
    private static readonly (string PrivateKey, string PublicKey) Keys = CodeSignature.CreateKeyPair();

    private static readonly byte[] Code = CreateCode();

    private static byte[] CreateCode()
    {
        var code = new byte[4096];
        // The fixed seed gives the same bytes on every run, which keeps a failure repeatable.
        new Random(7).NextBytes(code);
        return code;
    }

    [Fact]
    public void SignedCodeVerifies()
    {
        byte[] signature = CodeSignature.Sign(Code, Keys.PrivateKey);

        Assert.Equal(CodeSignature.SignatureLength, signature.Length);
        Assert.Equal(CodeSignatureCheck.Valid, CodeSignature.Verify(Code, signature, Keys.PublicKey));
    }

    /// <summary>
    /// The first, a middle and the last index of the 4096 bytes, to show that the signature covers
    /// the code from end to end.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(2048)]
    [InlineData(4095)]
    public void TamperedByteIsRefused(int position)
    {
        byte[] signature = CodeSignature.Sign(Code, Keys.PrivateKey);
        byte[] tampered = (byte[])Code.Clone();
        // XOR with a non-zero mask changes the byte whatever its value was.
        tampered[position] ^= 0x01;

        Assert.Equal(CodeSignatureCheck.Mismatch, CodeSignature.Verify(tampered, signature, Keys.PublicKey));
    }

    [Fact]
    public void TamperedOrTruncatedSignatureIsRefused()
    {
        byte[] signature = CodeSignature.Sign(Code, Keys.PrivateKey);
        byte[] flipped = (byte[])signature.Clone();
        flipped[10] ^= 0x80;

        Assert.Equal(CodeSignatureCheck.Mismatch, CodeSignature.Verify(Code, flipped, Keys.PublicKey));
        // The slice keeps the first 63 bytes; a cut signature is reported as a mismatch, not as
        // missing and not by an exception.
        Assert.Equal(CodeSignatureCheck.Mismatch, CodeSignature.Verify(Code, signature[..63], Keys.PublicKey));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void MissingSignatureIsRefused(bool empty)
    {
        // Null and an empty array get the same answer.
        Assert.Equal(CodeSignatureCheck.MissingSignature, CodeSignature.Verify(Code, empty ? [] : null, Keys.PublicKey));
    }

    [Fact]
    public void SignatureOfAnotherKeyIsRefused()
    {
        (string otherPrivate, _) = CodeSignature.CreateKeyPair();

        Assert.Equal(CodeSignatureCheck.Mismatch, CodeSignature.Verify(Code, CodeSignature.Sign(Code, otherPrivate), Keys.PublicKey));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("not base64 at all")]
    [InlineData("AAAA")]
    public void UnusableKeyIsReportedAsSuch(string? key)
    {
        // Code and signature are good here, so the key alone decides the outcome. "AAAA" is
        // well-formed Base64 that holds no key, so decoding alone is not enough to accept one.
        Assert.Equal(CodeSignatureCheck.InvalidKey, CodeSignature.Verify(Code, CodeSignature.Sign(Code, Keys.PrivateKey), key));
    }

    [Fact]
    public void KeyOfAnotherCurveIsRefused()
    {
        // A well-formed key on the wrong curve: Verify reports it as a result, whereas Sign
        // throws.
        using var p384 = ECDsa.Create(ECCurve.NamedCurves.nistP384);
        string other = Convert.ToBase64String(p384.ExportSubjectPublicKeyInfo());

        Assert.Equal(CodeSignatureCheck.InvalidKey, CodeSignature.Verify(Code, CodeSignature.Sign(Code, Keys.PrivateKey), other));
        Assert.Throws<CryptographicException>(() => CodeSignature.Sign(Code, Convert.ToBase64String(p384.ExportPkcs8PrivateKey())));
    }

    [Fact]
    public void PemKeysWork()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        byte[] signature = CodeSignature.Sign(Code, key.ExportPkcs8PrivateKeyPem());

        // The same calls accept PEM text as well as the bare Base64 used by the other tests.
        Assert.Equal(CodeSignatureCheck.Valid, CodeSignature.Verify(Code, signature, key.ExportSubjectPublicKeyInfoPem()));
    }
}
