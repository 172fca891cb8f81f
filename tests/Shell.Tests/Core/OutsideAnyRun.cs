namespace KZ.Shell.Tests.Core;

/// <summary>
/// Starts work that must not belong to the test's run (servers that outlive a restart of the player): the current
/// world does not flow into it, so its threads never reach a run that has ended.
/// </summary>
internal static class OutsideAnyRun
{
    public static T Start<T>(Func<Task<T>> start)
    {
        Task<T> started;
        using (ExecutionContext.SuppressFlow())
        {
            started = Task.Run(start);
        }

        return started.GetAwaiter().GetResult();
    }
}
