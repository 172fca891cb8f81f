using System.Collections;

namespace QuorinHot;

/// <summary>A worker slot of the scheduler: runs the jobs of one queue one after another until it is empty.</summary>
public sealed class RunningTask
{
    public RunningTask(DownloadBehaviour owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        this.owner = owner;
    }

    /// <summary>The job the slot runs now.</summary>
    public DownLoadTask? task { get; private set; }

    public DownloadBehaviour owner { get; }

    public void Run(DownloadQueue queue)
    {
        ArgumentNullException.ThrowIfNull(queue);
        owner.StartRoutine(Drain(queue));
    }

    private IEnumerator Drain(DownloadQueue queue)
    {
        while (queue.Dequeue() is { } next)
        {
            task = next;

            // A job runs as a routine of its own, so a job that fails with an error ends only itself.
            yield return owner.StartRoutine(next.ReqWWW(owner));
        }

        owner.RemoveRunning(this);
    }
}
