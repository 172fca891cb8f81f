namespace KZ.CommandLine;

/// <summary>The exit codes every program of ours gives, so scripts can tell a wrong call from bad input.</summary>
public static class ExitCodes
{
    public const int Success = 0;

    /// <summary>The work was attempted and failed: a server did not answer, a port is taken, a disk refused a write.</summary>
    public const int Failure = 1;

    /// <summary>The command line itself is wrong; nothing was done.</summary>
    public const int Usage = 2;

    /// <summary>An input file is damaged or malformed (the value of EX_DATAERR in sysexits.h).</summary>
    public const int DataError = 65;
}
