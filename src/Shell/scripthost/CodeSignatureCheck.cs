namespace QRFramework;

/// <summary>The outcome of checking delivered code against its publisher's signature.</summary>
public enum CodeSignatureCheck
{
    Valid,
    MissingSignature,
    InvalidKey,
    Mismatch,
}
