using System.Collections;

namespace QuorinHot;

/// <summary>A worker slot of the scheduler: runs the jobs of one queue one after another until it is empty.</summary>
public sealed class RunningTask
{
    // The jobs reserved to follow the running one, in the order they run; each is armed behind the gate of the
    // one before it, the first behind the running job's.
    private readonly List<DownLoadTask> reserved = [];

    public RunningTask(DownloadBehaviour owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        this.owner = owner;
    }

    /// <summary>The job the slot runs now.</summary>
    public DownLoadTask? task { get; private set; }

    public DownloadBehaviour owner { get; }

    /// <summary>Jobs reserved to follow the running one.</summary>
    public int reservedCount => reserved.Count;

    /// <summary>
    /// Forgets the jobs reserved to follow the running one, as a cleared scheduler forgets its waiting jobs, except
    /// those whose gate has already opened: their first step is then under way, so they run on like a running job
    /// and record what they put in place. Gates open in the order of the chain, so those kept lead it.
    /// </summary>
    public void ForgetReserved()
    {
        int kept = 0;
        for (int i = 0; i < reserved.Count; i++)
        {
            DownLoadTask job = reserved[i];
            if (!job.TryDisarm())
            {
                reserved[kept++] = job;
                continue;
            }

            // Nothing behind a forgotten job may open now.
            job.handoff?.Close();
        }

        reserved.RemoveRange(kept, reserved.Count - kept);
    }

    public void Run(DownloadQueue queue)
    {
        ArgumentNullException.ThrowIfNull(queue);
        owner.StartRoutine(Drain(queue));
    }

    // While a job runs, the slot keeps a short chain of the queue's next jobs reserved, each armed behind the
    // gate of the one before it (the first behind the running job's), when their first step is a whole download's
    // transfer or an unpack from the package: a job's step starts off the main thread the moment the job before
    // it has put its file in place, not a frame later, and only then, so the slot still does one job's work at a
    // time. Listener calls, progress and records stay with the routines on the main thread, one job after the
    // other.
    private IEnumerator Drain(DownloadQueue queue)
    {
        DownLoadTask? next = queue.Dequeue();
        while (next is not null)
        {
            task = next;
            SlotHandoff handoff = next.handoff ??= new SlotHandoff();
            Reserve(queue, handoff);

            // A job runs as a routine of its own, so a job that fails with an error ends only itself.
            yield return owner.StartRoutine(next.ReqWWW(owner));
            handoff.Close();

            if (reserved.Count > 0)
            {
                next = reserved[0];
                reserved.RemoveAt(0);
            }
            else
            {
                next = queue.forgotten ? null : queue.Dequeue();
            }
        }

        owner.RemoveRunning(this);
    }

    // Lengthens the chain up to the scheduler's setting while the queue holds more than the free slots are about
    // to take, and each further link only while every busy slot could have one as long: a queue's last jobs are
    // spread over the slots rather than lined up behind one of them.
    private void Reserve(DownloadQueue queue, SlotHandoff running)
    {
        int free = owner.maxConcurrent - owner.runningTasks.Count;
        while (reserved.Count < owner.chainLength && queue.Count > free + (reserved.Count * owner.maxConcurrent))
        {
            DownLoadTask? job = queue.DequeueArmable();
            if (job is null)
            {
                return;
            }

            Task<bool> gate = reserved.Count > 0 ? reserved[^1].handoff!.Gate : running.Gate;
            job.handoff = new SlotHandoff();
            job.Arm(gate);
            reserved.Add(job);
        }
    }
}
