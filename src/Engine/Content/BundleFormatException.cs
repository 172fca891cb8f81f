namespace KZ.Engine.Content;

/// <summary>A bundle's bytes are not a valid container, or one of its assets cannot be read.</summary>
public sealed class BundleFormatException : Exception
{
    public BundleFormatException(string bundleName, string reason)
        : base($"Bundle '{bundleName}': {reason}")
    {
        BundleName = bundleName;
        Reason = reason;
    }

    public BundleFormatException(string bundleName, string reason, Exception inner)
        : base($"Bundle '{bundleName}': {reason}", inner)
    {
        BundleName = bundleName;
        Reason = reason;
    }

    public string BundleName { get; }

    public string Reason { get; }
}
