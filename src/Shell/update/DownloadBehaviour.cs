using KZ.Engine;
using KZ.Engine.Platform;

namespace QuorinHot;

/// <summary>
/// The bundle job scheduler: runs up to <see cref="maxConcurrent"/> jobs at once, lowest priority number first,
/// and holds back every queue of a non-required priority while the oldest running job is required. Filled
/// while disabled, enabled to start; it clears and disables itself after the last job of a run.
/// </summary>
public sealed class DownloadBehaviour : Behaviour
{
    private readonly List<DownloadQueue> queueList = [];
    private readonly Dictionary<uint, DownloadQueue> queueMap = [];
    private readonly List<RunningTask> running = [];

    /// <summary>
    /// Jobs run at once: 0 without a network, 2 on mobile data, 3 on Wi-Fi or wired. Taken again whenever free
    /// slots are filled: a scheduler created offline (a fresh install that skips the version check) must still
    /// start its jobs once a network comes up.
    /// </summary>
    public int maxConcurrent { get; private set; }

    /// <summary>Jobs a slot reserves to follow its running one, unless set otherwise.</summary>
    public const int DefaultChainLength = 16;

    private int chain = DefaultChainLength;

    /// <summary>
    /// Jobs a slot may hold reserved behind its running one, each starting off the main thread the moment the one
    /// before it has put its file in place: small bundles finish several to a frame, and a slot that had to wait
    /// for the next frame to take its next job would idle for most of it. The chain is topped up only on a frame,
    /// so it must hold more work than the longest frame lasts: sixteen 40 KB jobs outlast two frames at 60 fps,
    /// where four often ran out before the next frame. 0 reserves none.
    /// </summary>
    public int chainLength
    {
        get => chain;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            chain = value;
        }
    }

    /// <summary>Queues with possibly waiting work, in ascending priority.</summary>
    public IReadOnlyList<DownloadQueue> queues => queueList;

    public IReadOnlyDictionary<uint, DownloadQueue> queuesDic => queueMap;

    /// <summary>Busy worker slots, oldest first.</summary>
    public IReadOnlyList<RunningTask> runningTasks => running;

    /// <summary>Jobs added since the last clear.</summary>
    public int totalCount { get; private set; }

    /// <summary>Of these, jobs of a required priority.</summary>
    public int requireCount { get; private set; }

    /// <summary>1 when there is no job, else the share of jobs whose queue has been drained.</summary>
    public float WholeProcess
    {
        get
        {
            if (totalCount == 0)
            {
                return 1f;
            }

            int left = 0;
            for (int i = 0; i < queueList.Count; i++)
            {
                left += queueList[i].totalCount;
            }

            return 1f - ((float)left / totalCount);
        }
    }

    public float RequiredProcess
    {
        get
        {
            if (requireCount == 0)
            {
                return 1f;
            }

            int left = 0;
            for (int i = 0; i < queueList.Count; i++)
            {
                if (ABHelpers.IsRequired(queueList[i].priority))
                {
                    left += queueList[i].totalCount;
                }
            }

            return 1f - ((float)left / requireCount);
        }
    }

    public void AddTask(DownloadInfo data, Callback2<string, uint>? listener)
    {
        ArgumentNullException.ThrowIfNull(data);
        uint priority = data.item.priority;
        if (!queueMap.TryGetValue(priority, out DownloadQueue? queue))
        {
            queue = new DownloadQueue(priority);
            queueMap.Add(priority, queue);
        }

        // A queue drained earlier in the run has left the list; new work brings it back.
        if (!queueList.Contains(queue))
        {
            int at = 0;
            while (at < queueList.Count && queueList[at].priority < priority)
            {
                at++;
            }

            queueList.Insert(at, queue);
        }

        queue.AddTask(listener, data);
        totalCount++;
        if (ABHelpers.IsRequired(priority))
        {
            requireCount++;
        }
    }

    /// <summary>Forgets every waiting job, those reserved to follow a running one too; jobs already running run on.</summary>
    public void Clear()
    {
        foreach (DownloadQueue queue in queueMap.Values)
        {
            queue.Forget();
        }

        for (int i = 0; i < running.Count; i++)
        {
            running[i].ForgetReserved();
        }

        running.Clear();
        queueList.Clear();
        queueMap.Clear();
        totalCount = 0;
        requireCount = 0;
    }

    /// <summary>Jobs added to the queues of priorities 0 to <paramref name="maxPrirority"/>.</summary>
    public int GetRequiredTasksCount(uint maxPrirority)
    {
        int sum = 0;
        foreach (DownloadQueue queue in queueMap.Values)
        {
            if (queue.priority <= maxPrirority)
            {
                sum += queue.totalCount;
            }
        }

        return sum;
    }

    public int GetTotalTasksCount()
    {
        int sum = 0;
        foreach (DownloadQueue queue in queueMap.Values)
        {
            sum += queue.totalCount;
        }

        return sum;
    }

    /// <summary>Kilobytes the waiting jobs of priorities up to <paramref name="maxPriority"/> expect to transfer.</summary>
    public uint GetDownloadSize(uint maxPriority)
    {
        uint sum = 0;
        foreach (DownloadQueue queue in queueMap.Values)
        {
            if (queue.priority <= maxPriority)
            {
                sum += queue.GetDownloadSize();
            }
        }

        return sum;
    }

    /// <summary>Kilobytes of the bundles of all waiting jobs.</summary>
    public long GetNeedSize()
    {
        long sum = 0;
        foreach (DownloadQueue queue in queueMap.Values)
        {
            sum += queue.GetNeedSize();
        }

        return sum;
    }

    public void RemoveRunning(RunningTask task) => running.Remove(task);

    protected override void OnCreate() => maxConcurrent = ConcurrencyNow();

    private static int ConcurrencyNow() => NetworkStatus.Reachability switch
    {
        Reachability.None => 0,
        Reachability.MobileData => 2,
        _ => 3,
    };

    protected override void OnUpdate()
    {
        if (totalCount == 0)
        {
            return;
        }

        if (queueList.Count > 0 || running.Count > 0)
        {
            FillSlots();
        }
        else
        {
            Clear();
            Enabled = false;
        }
    }

    // The first queue of the list takes every free slot while it has waiting jobs (a slot takes its first job
    // at once); a drained queue leaves the list and the next one comes up.
    private void FillSlots()
    {
        maxConcurrent = ConcurrencyNow();
        while (running.Count < maxConcurrent && queueList.Count > 0)
        {
            DownloadQueue queue = queueList[0];
            if (!ABHelpers.IsRequired(queue.priority) && running.Count > 0 && running[0].task is { } oldest && ABHelpers.IsRequired(oldest.Priority))
            {
                return;
            }

            if (queue.Count > 0)
            {
                var slot = new RunningTask(this);
                running.Add(slot);
                slot.Run(queue);
            }
            else
            {
                queueList.RemoveAt(0);
            }
        }
    }
}
