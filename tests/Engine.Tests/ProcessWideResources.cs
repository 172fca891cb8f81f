namespace KZ.Engine.Tests;

/// <summary>
/// The tests that need what a process has only one of, run alone after the others: the window with its sound
/// device, and the runtime's unhandled-exception and unobserved-task events, whose faulted tasks of any test
/// reach the finalizer thread and are recorded by every run that captures them.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWideResources
{
    public const string Name = "Process-wide resources";
}
