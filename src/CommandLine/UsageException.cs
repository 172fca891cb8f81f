namespace KZ.CommandLine;

/// <summary>
/// A call the program cannot act on: a wrong value, a missing file named on the command line, steps in the
/// wrong order. The message is shown as one line and the program exits with <see cref="ExitCodes.Usage"/>.
/// </summary>
public sealed class UsageException(string message) : Exception(message);
