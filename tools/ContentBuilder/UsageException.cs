namespace KZ.Tools.ContentBuilder;

/// <summary>Bad arguments or bad input: the message is shown as it is and the tool exits with code 2.</summary>
public sealed class UsageException(string message) : Exception(message);
