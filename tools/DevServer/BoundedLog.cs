namespace KZ.Tools.DevServer;

/// <summary>A thread-safe record of the newest entries; the oldest fall off so a long-running server keeps a fixed size.</summary>
internal sealed class BoundedLog<T>
{
    private readonly Queue<T> entries = new();
    private readonly int capacity;

    public BoundedLog(int capacity)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(capacity);
        this.capacity = capacity;
    }

    public void Add(T entry)
    {
        lock (entries)
        {
            if (entries.Count == capacity)
            {
                entries.Dequeue();
            }

            entries.Enqueue(entry);
        }
    }

    public IReadOnlyList<T> Snapshot()
    {
        lock (entries)
        {
            return entries.ToArray();
        }
    }

    public void Clear()
    {
        lock (entries)
        {
            entries.Clear();
        }
    }
}
