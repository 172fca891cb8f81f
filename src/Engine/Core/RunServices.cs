namespace KZ.Engine;

/// <summary>
/// The state one run owns beside its scene graph: one object per type, made on first use and disposed with the
/// world. Engine services and the shell's managers keep their per-run fields here, so a new world starts clean
/// and two worlds in one process never see each other's.
/// </summary>
public sealed class RunServices : IDisposable
{
    private static readonly RunServices Detached = new();
    private readonly Lock gate = new();
    private readonly List<object> madeInOrder = [];
    private object?[] slots = new object?[16];
    private bool disposed;

    /// <summary>
    /// The current world's services; outside any world (a tool using the shell's formats), one process-wide set.
    /// Code under test that keeps per-run state runs inside a world.
    /// </summary>
    public static RunServices Current => World.Current?.Services ?? Detached;

    /// <summary>The run's object of type <typeparamref name="T"/>, made on the first call; safe from any thread.</summary>
    public T Get<T>()
        where T : class, new()
    {
        int index = Slot<T>.Index;
        object?[] current = Volatile.Read(ref slots);
        if (index < current.Length && current[index] is T found)
        {
            return found;
        }

        return Make<T>(index);
    }

    /// <summary>The run's object of type <typeparamref name="T"/> if one was made.</summary>
    public T? Find<T>()
        where T : class
    {
        int index = Slot<T>.Index;
        object?[] current = Volatile.Read(ref slots);
        return index < current.Length ? current[index] as T : null;
    }

    /// <summary>Disposes what was made, newest first, so a service can still use the ones it was made after.</summary>
    public void Dispose()
    {
        object[] made;
        lock (gate)
        {
            if (disposed)
            {
                return;
            }

            disposed = true;
            made = [.. madeInOrder];
            madeInOrder.Clear();
        }

        for (int i = made.Length - 1; i >= 0; i--)
        {
            if (made[i] is IDisposable disposable)
            {
                try
                {
                    disposable.Dispose();
                }
                catch (Exception error)
                {
                    EngineLog.Exception(error);
                }
            }
        }
    }

    private T Make<T>(int index)
        where T : class, new()
    {
        lock (gate)
        {
            if (index < slots.Length && slots[index] is T raced)
            {
                return raced;
            }

            ObjectDisposedException.ThrowIf(disposed, this);
            var made = new T();
            object?[] grown = slots;
            if (index >= grown.Length)
            {
                grown = new object?[Math.Max(grown.Length * 2, index + 1)];
                slots.CopyTo(grown, 0);
            }

            grown[index] = made;
            madeInOrder.Add(made);
            Volatile.Write(ref slots, grown);
            return made;
        }
    }

    private static class SlotCounter
    {
        public static int Next = -1;
    }

    // One index per type for the whole process; each run holds its own object at that index.
    private static class Slot<T>
    {
        public static readonly int Index = Interlocked.Increment(ref SlotCounter.Next);
    }
}
