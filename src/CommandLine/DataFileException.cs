namespace KZ.CommandLine;

/// <summary>
/// An input file that exists but is damaged or malformed. The message names the file and the fault on one
/// line and the program exits with <see cref="ExitCodes.DataError"/>.
/// </summary>
public sealed class DataFileException : Exception
{
    public DataFileException(string file, string fault, Exception? innerException = null)
        : base($"{file}: {fault}", innerException)
    {
        ArgumentNullException.ThrowIfNull(file);
        ArgumentNullException.ThrowIfNull(fault);
        File = file;
        Fault = fault;
    }

    public string File { get; }

    public string Fault { get; }
}
