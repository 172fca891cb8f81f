namespace KZ.EndToEnd.Tests;

/// <summary>The tests that open the process's one window, run alone after the others.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWideResources
{
    public const string Name = "Process-wide resources";
}
