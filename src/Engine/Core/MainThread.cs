namespace KZ.Engine;

/// <summary>
/// The one point where work finished on other threads comes back to the main thread: posted actions run at
/// the start of the next frame of the calling flow's world, in the order they were posted. A thread or task
/// started from a world's flow carries that world with it, so a worker's completion reaches its own run.
/// </summary>
public static class MainThread
{
    /// <summary>Queues <paramref name="action"/> for the next frame of the current world; once that world ended it is dropped.</summary>
    /// <exception cref="InvalidOperationException">No world runs on the calling flow, so no frame would ever run it.</exception>
    public static void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        World world = World.Current ?? throw new InvalidOperationException(
            "MainThread.Post needs a world on the calling flow: this thread or task was started outside any world (or with its "
            + "flow suppressed), so no frame would run the work. Start workers from the world's flow, or call World.MakeCurrent first.");
        world.Post(action);
    }
}
