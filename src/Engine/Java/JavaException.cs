namespace KZ.Engine.Java;

/// <summary>A failure on the Java side, passed on to the caller.</summary>
public sealed class JavaException(string message) : Exception(message);
