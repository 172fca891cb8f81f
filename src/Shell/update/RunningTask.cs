using System.Collections;

namespace QuorinHot;

/// <summary>A worker slot of the scheduler: runs the jobs of one queue one after another until it is empty.</summary>
public sealed class RunningTask
{
    private DownLoadTask? reserved;

    public RunningTask(DownloadBehaviour owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        this.owner = owner;
    }

    /// <summary>The job the slot runs now.</summary>
    public DownLoadTask? task { get; private set; }

    public DownloadBehaviour owner { get; }

    /// <summary>
    /// Forgets the job reserved to follow the running one, as a cleared scheduler forgets its waiting jobs, unless
    /// the running job has already opened its gate: the reserved job's first step is then under way, so it runs
    /// on like a running job and records what it puts in place.
    /// </summary>
    public void ForgetReserved()
    {
        if (reserved is not null && reserved.TryDisarm())
        {
            reserved = null;
        }
    }

    public void Run(DownloadQueue queue)
    {
        ArgumentNullException.ThrowIfNull(queue);
        owner.StartRoutine(Drain(queue));
    }

    // While a job runs, the slot reserves the queue's next job when its first step is a whole download's transfer
    // or an unpack from the package and no free slot is about to take it, and arms that step behind the running
    // job's hand-over gate: it starts off the main thread the moment the running job's file is in place, not a
    // frame later, and only then, so the slot still does one job's work at a time. Listener calls, progress and records stay with the routines on the
    // main thread, one job after the other.
    private IEnumerator Drain(DownloadQueue queue)
    {
        DownLoadTask? next = queue.Dequeue();
        while (next is not null)
        {
            task = next;
            var handoff = new SlotHandoff();
            next.handoff = handoff;
            reserved = queue.Count > owner.maxConcurrent - owner.runningTasks.Count ? queue.DequeueArmable() : null;
            reserved?.Arm(handoff.Gate);

            // A job runs as a routine of its own, so a job that fails with an error ends only itself.
            yield return owner.StartRoutine(next.ReqWWW(owner));
            handoff.Close();

            next = reserved ?? (queue.forgotten ? null : queue.Dequeue());
            reserved = null;
        }

        owner.RemoveRunning(this);
    }
}
