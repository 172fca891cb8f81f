namespace KZ.Fuzz;

/// <summary>A decoder's output passed the harness's bound: known unbounded growth, not a crash of the parser.</summary>
public sealed class OutputLimitException : Exception
{
    public OutputLimitException()
        : base("The decoded output passed the fuzz harness's bound.")
    {
    }

    public OutputLimitException(string message)
        : base(message)
    {
    }

    public OutputLimitException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
