namespace QuorinHot;

/// <summary>The waiting jobs of one priority, first in first out.</summary>
public sealed class DownloadQueue
{
    private readonly Queue<DownLoadTask> waiting = new();

    public DownloadQueue(uint priority) => this.priority = priority;

    public uint priority { get; }

    public IReadOnlyCollection<DownLoadTask> tasks => waiting;

    /// <summary>Jobs ever added; never decreases.</summary>
    public int totalCount { get; private set; }

    /// <summary>Jobs still waiting.</summary>
    public int Count => waiting.Count;

    public DownLoadTask AddTask(Callback2<string, uint>? listener, DownloadInfo item)
    {
        var task = new DownLoadTask(item, listener);
        waiting.Enqueue(task);
        totalCount++;
        return task;
    }

    /// <summary>True once the scheduler has forgotten this queue's waiting jobs.</summary>
    public bool forgotten { get; private set; }

    public DownLoadTask? Dequeue() => waiting.TryDequeue(out DownLoadTask? task) ? task : null;

    /// <summary>The next job when its first step can be prepared before it runs; otherwise none, and the job stays first.</summary>
    public DownLoadTask? DequeueArmable() =>
        waiting.TryPeek(out DownLoadTask? task) && task.CanArm ? waiting.Dequeue() : null;

    /// <summary>Kilobytes the waiting jobs expect to transfer.</summary>
    public uint GetDownloadSize()
    {
        uint sum = 0;
        foreach (DownLoadTask task in waiting)
        {
            sum += task.DownloadSize;
        }

        return sum;
    }

    /// <summary>Kilobytes of the waiting jobs' bundles.</summary>
    public long GetNeedSize()
    {
        long sum = 0;
        foreach (DownLoadTask task in waiting)
        {
            sum += task.Size;
        }

        return sum;
    }

    /// <summary>Forgets the waiting jobs; a job already taken runs on.</summary>
    internal void Forget()
    {
        waiting.Clear();
        forgotten = true;
    }
}
