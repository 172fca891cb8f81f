using System.Runtime.CompilerServices;

namespace KZ.Tests.Shared;

internal static class TestThreads
{
    /// <summary>
    /// Test classes run side by side and many of them block a pool thread while they pump frames, so the pool
    /// starts with enough threads for the loopback servers' and transfers' continuations not to queue behind
    /// them (the pool otherwise adds threads about one a second, longer than a short game-time budget lasts).
    /// </summary>
    [ModuleInitializer]
    internal static void Widen()
    {
        ThreadPool.GetMinThreads(out int workers, out int completions);
        int wanted = Environment.ProcessorCount * 4;
        ThreadPool.SetMinThreads(Math.Max(workers, wanted), Math.Max(completions, wanted));
    }
}
