namespace KZ.Engine.Fonts;

/// <summary>No font that can show the program's Chinese texts was found on this machine or in the package.</summary>
public sealed class FontUnavailableException : Exception
{
    public FontUnavailableException(string message)
        : base(message)
    {
    }
}
