using System.Collections.Concurrent;

namespace KZ.Engine;

/// <summary>
/// The one point where work finished on other threads comes back to the main thread: posted actions run at
/// the start of the next frame, in the order they were posted.
/// </summary>
public static class MainThread
{
    private static readonly ConcurrentQueue<Action> Queue = new();

    public static void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        Queue.Enqueue(action);
    }

    /// <summary>Runs what was posted so far; called by the world at the start of each frame.</summary>
    internal static void RunPending()
    {
        int count = Queue.Count;
        while (count-- > 0 && Queue.TryDequeue(out Action? action))
        {
            try
            {
                action();
            }
            catch (Exception error)
            {
                EngineLog.Exception(error);
            }
        }
    }

    internal static void Clear() => Queue.Clear();
}
