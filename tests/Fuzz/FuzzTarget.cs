namespace KZ.Fuzz;

/// <summary>
/// One parser of outside input as a fuzz target: <see cref="Run"/> feeds it one input and returns true when
/// the input was read, false when it was refused the way the parser documents; any exception escaping is a finding.
/// </summary>
/// <param name="Name">The name the script and the tests use.</param>
/// <param name="Run">Reads one input.</param>
/// <param name="Seeds">Well-formed inputs made by our own writers, the corpus the mutations start from.</param>
public sealed record FuzzTarget(string Name, Func<byte[], bool> Run, Func<IReadOnlyList<byte[]>> Seeds)
{
    public override string ToString() => Name;
}
