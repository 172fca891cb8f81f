namespace KZ.Shell.Tests;

/// <summary>
/// The tests that measure what the whole process does (every thread's allocations while transport threads
/// work), run alone after the others so the tests beside them do not count in.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWideResources
{
    public const string Name = "Process-wide resources";
}
