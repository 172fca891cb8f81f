/*
 * Runs the download scheduler against a loopback server and checks how many jobs run at once,
 * which queue goes next, what the counters report and how a slot passes from one job to the next.
 * A typical test creates a disabled scheduler, queues jobs whose answers wait on a task, enables
 * it and then opens those tasks to decide what finishes when. Frames run only through the world's
 * RunUntil and RunFor, so a test can tell work that needs the main thread from work that goes on
 * without it. Listener callbacks land in shared lists that the assertions read.
 */
using System.Globalization;
using KZ.Engine;
using KZ.Engine.Platform;
using QuorinHot;

namespace KZ.Shell.Tests.Update;

public sealed class DownloadBehaviourTests : IDisposable
{
    private readonly UpdateWorld world = new();
    /// <summary>
    /// Shared by each HeldJob that is given no gate of its own. Asynchronous continuations keep
    /// SetResult from running the waiting server code inline on the test thread.
    /// </summary>
    private readonly TaskCompletionSource release = new(TaskCreationOptions.RunContinuationsAsynchronously);
    /// <summary>
    /// Filled in the order the callbacks arrive, so tests compare it unsorted when that order is
    /// fixed and sorted when jobs race.
    /// </summary>
    private readonly List<(string Bundle, uint Priority)> heard = [];
    private readonly List<int> listenerThreads = [];
    private readonly Dictionary<string, TaskCompletionSource> gates = [];
    /// <summary>
    /// Changed from server handlers that may overlap, so both counters go through Interlocked and
    /// Volatile instead of plain reads and writes.
    /// </summary>
    private int held;
    private int mostHeld;

    public void Dispose()
    {
        // The test may have opened these already, and SetResult would then throw. They are opened
        // before the world is disposed so that no handler is left waiting on a gate.
        release.TrySetResult();
        foreach (TaskCompletionSource gate in gates.Values)
        {
            gate.TrySetResult();
        }

        world.Dispose();
    }

    /// <summary>
    /// The network is set before the component exists. Leaving it disabled lets a test queue all
    /// its jobs first, so the order of starting comes from the scheduler and not from how early a
    /// job was added.
    /// </summary>
    private DownloadBehaviour Scheduler(Reachability network)
    {
        NetworkStatus.Reachability = network;
        DownloadBehaviour scheduler = new SceneObject("Main").AddComponent<DownloadBehaviour>();
        scheduler.Enabled = false;
        return scheduler;
    }

    /// <summary>A whole-download job whose bundle the server holds back until the test lets it go.</summary>
    private DownloadInfo HeldJob(string bundle, uint priority, Task? gate = null)
    {
        world.Server.ServeHeld("/" + bundle + ".tt", Content.Pack(Content.Stored(2000, bundle.Length + (int)priority)), gate ?? release.Task);
        // The 10 is the listed size that feeds the size estimate; it need not match the length of
        // the body served.
        return new DownloadInfo(new SSOManifest.Item(bundle, priority, 10));
    }

    private void Listener(string bundle, uint priority)
    {
        // The thread is kept so that tests can show callbacks arrive on the thread that runs the
        // frames.
        listenerThreads.Add(Environment.CurrentManagedThreadId);
        heard.Add((bundle, priority));
    }

    /// <summary>
    /// Turns "/b0.tt" back into "b0", in the order the server recorded the requests. A bundle asked
    /// for twice appears twice, which is how retries and double sends show up.
    /// </summary>
    private List<string> Asked() => world.Server.Requests.Select(r => r.PathAndQuery.Trim('/').Replace(".tt", "")).ToList();

    /// <summary>
    /// The bound follows the network in force when jobs start, not the one at creation: created
    /// without a network and switched to wifi gives 3, created on wifi and switched to mobile data
    /// gives 2.
    /// </summary>
    [Theory]
    [InlineData(Reachability.WifiOrWired, Reachability.WifiOrWired, 3)]
    [InlineData(Reachability.MobileData, Reachability.MobileData, 2)]
    [InlineData(Reachability.None, Reachability.None, 0)]
    [InlineData(Reachability.None, Reachability.WifiOrWired, 3)]
    [InlineData(Reachability.None, Reachability.MobileData, 2)]
    [InlineData(Reachability.WifiOrWired, Reachability.MobileData, 2)]
    public void NoMoreJobsRunAtOnceThanTheNetworkAllowsWhenTheyStart(Reachability atCreation, Reachability whileRunning, int bound)
    {
        DownloadBehaviour scheduler = Scheduler(atCreation);
        NetworkStatus.Reachability = whileRunning;
        for (int i = 0; i < 6; i++)
        {
            scheduler.AddTask(HeldJob("b" + i, 20), Listener);
        }

        scheduler.Enabled = true;
        world.RunUntil(() => world.Server.InFlight >= bound, 60);
        // Reaching the bound is not enough: the extra running time gives a surplus job the chance
        // to appear. With a bound of 0 the wait above is met at once, so this line is the whole
        // check.
        world.RunFor(2);

        Assert.Equal(bound, scheduler.maxConcurrent);
        Assert.Equal(bound, scheduler.runningTasks.Count);
        Assert.Equal(bound, world.Server.InFlight);
        Assert.Equal(bound, world.Server.Requests.Count);
        // Without a network the queue cannot drain, so waiting for the scheduler to finish would
        // only time out.
        if (bound == 0)
        {
            return;
        }

        release.SetResult();
        // The scheduler switches itself off once its queues and running jobs are gone, and the
        // tests use that as the signal that all is done.
        Assert.True(world.RunUntil(() => !scheduler.Enabled, 120));
        Assert.Equal(6, heard.Count);
        Assert.Equal(6, world.Server.Requests.Count);
        Assert.Equal(0, scheduler.totalCount);
        Assert.Empty(scheduler.queues);
        Assert.Empty(scheduler.runningTasks);
    }

    [Fact]
    public void AQueueOfLowerClassWaitsWhileARequiredJobRunsEvenWithFreeSlots()
    {
        DownloadBehaviour scheduler = Scheduler(Reachability.WifiOrWired);
        // Priority 9 still counts as required and 10 does not. The background job is added first,
        // so insertion order cannot explain why it waits, and with three slots a lack of room
        // cannot either.
        scheduler.AddTask(HeldJob("background", 10), Listener);
        scheduler.AddTask(HeldJob("required", 9), Listener);
        scheduler.Enabled = true;

        Assert.True(world.RunUntil(() => world.Server.Requests.Count > 0, 60));
        world.RunFor(2);

        Assert.Equal(["required"], Asked());
        Assert.Single(scheduler.runningTasks);

        release.SetResult();
        Assert.True(world.RunUntil(() => !scheduler.Enabled, 60));
        Assert.Equal([("required", 9u), ("background", 10u)], heard);
        Assert.Equal(["required", "background"], Asked());
    }

    [Fact]
    public void QueuesDrainInAscendingPriority()
    {
        // Only "two" waits on this gate, so the test can free exactly one of the two slots while
        // "twoAgain" keeps the other.
        var firstDone = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        DownloadBehaviour scheduler = Scheduler(Reachability.MobileData);
        scheduler.AddTask(HeldJob("seven", 7), Listener);
        scheduler.AddTask(HeldJob("two", 2, firstDone.Task), Listener);
        scheduler.AddTask(HeldJob("four", 4), Listener);
        scheduler.AddTask(HeldJob("twoAgain", 2), Listener);
        // Four jobs make three queues, because the second job of priority 2 joins the queue that
        // is already there.
        Assert.Equal([2u, 4u, 7u], scheduler.queues.Select(q => q.priority));
        scheduler.Enabled = true;

        Assert.True(world.RunUntil(() => world.Server.Requests.Count == 2, 60));
        world.RunFor(2);
        // Both requests are sent at about the same time and may arrive in either order, hence the
        // sorting.
        Assert.Equal(["two", "twoAgain"], Asked().Order());

        firstDone.SetResult();
        Assert.True(world.RunUntil(() => world.Server.Requests.Count == 3, 60));
        world.RunFor(2);
        // One slot is free and the queue of priority 2 is empty, so the next lowest priority gets
        // it while "seven" still waits.
        Assert.Equal("four", Asked()[^1]);

        release.SetResult();
        Assert.True(world.RunUntil(() => !scheduler.Enabled, 60));
        Assert.Equal("seven", Asked()[^1]);

        // Seven starts in the slot twoAgain frees and may finish before four does: only the first to finish is fixed.
        Assert.Equal(("two", 2u), heard[0]);
        Assert.Equal([("four", 4u), ("seven", 7u), ("twoAgain", 2u)], heard.Skip(1).Order());
    }

    [Fact]
    public void TheCountsAndSizesFollowTheQueues()
    {
        DownloadBehaviour scheduler = Scheduler(Reachability.WifiOrWired);
        scheduler.AddTask(new DownloadInfo(new SSOManifest.Item("a", 0, 100)), Listener);
        // The estimate is set apart from the listed size of 50, so the assertions below can tell
        // which of the two a sum is built from.
        scheduler.AddTask(new DownloadInfo(new SSOManifest.Item("b", 9, 50)) { estimatedSize = 5 }, Listener);
        scheduler.AddTask(new DownloadInfo(new SSOManifest.Item("c", 10, 30)), Listener);
        scheduler.AddTask(new DownloadInfo(new SSOManifest.Item("d", 50, 20)), Listener);

        Assert.Equal(4, scheduler.totalCount);
        // Priorities 0 and 9 count as required, 10 and 50 do not. The argument of
        // GetRequiredTasksCount is an inclusive limit, so 10 brings in the third job.
        Assert.Equal(2, scheduler.requireCount);
        Assert.Equal(2, scheduler.GetRequiredTasksCount(9));
        Assert.Equal(3, scheduler.GetRequiredTasksCount(10));
        Assert.Equal(4, scheduler.GetTotalTasksCount());
        // Sums the estimates up to and including the given priority: 100 + 5 = 105 for 9, and 30 +
        // 20 more gives 155 for 50.
        Assert.Equal(105u, scheduler.GetDownloadSize(9));
        Assert.Equal(155u, scheduler.GetDownloadSize(50));
        // Uses the listed sizes and not the estimates: 100 + 50 + 30 + 20 = 200.
        Assert.Equal(200L, scheduler.GetNeedSize());
        Assert.Equal(0f, scheduler.WholeProcess);
        Assert.Equal(0f, scheduler.RequiredProcess);

        scheduler.Clear();

        Assert.Equal(0, scheduler.totalCount);
        Assert.Equal(0, scheduler.requireCount);
        Assert.Empty(scheduler.queues);
        Assert.Empty(scheduler.queuesDic);
        // With no jobs left the progress reads as complete, not as zero or as the result of a
        // division by zero.
        Assert.Equal(1f, scheduler.WholeProcess);
    }

    [Fact]
    public void TheProgressCountsDrainedQueues()
    {
        DownloadBehaviour scheduler = Scheduler(Reachability.WifiOrWired);
        scheduler.AddTask(HeldJob("first", 1), Listener);
        scheduler.AddTask(HeldJob("second", 2), Listener);
        scheduler.AddTask(HeldJob("later", 30), Listener);
        scheduler.AddTask(HeldJob("last", 40), Listener);
        scheduler.Enabled = true;

        Assert.True(world.RunUntil(() => world.Server.Requests.Count == 2, 60));

        // Two of the four queues are empty although both answers are still held, so a job counts
        // as soon as it leaves its queue: 2 / 4 = 0.5 overall and 2 / 2 = 1 for the required ones.
        // The third slot stays empty because the later jobs are of the lower class.
        Assert.Equal(0.5f, scheduler.WholeProcess);
        Assert.Equal(1f, scheduler.RequiredProcess);
        release.SetResult();
        Assert.True(world.RunUntil(() => !scheduler.Enabled, 60));
        Assert.Equal(1f, scheduler.WholeProcess);
    }

    /// <summary>
    /// Whole-download jobs b0, b1, ... whose answers each wait for their own gate, counting the requests held
    /// unanswered at once. The bundle <paramref name="corruptFirst"/> answers its first request with bytes that
    /// do not decode.
    /// </summary>
    private void GatedJobs(DownloadBehaviour scheduler, int count, string? corruptFirst = null)
    {
        for (int i = 0; i < count; i++)
        {
            // The handler captures bundle, gate and body, which are new in each pass. The loop
            // variable is shared by all passes and would hold its final value by the time a
            // request comes in.
            string bundle = "b" + i;
            var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            gates.Add(bundle, gate);
            byte[] body = Content.Pack(Content.Stored(2000, i));
            world.Server.Handle("/" + bundle + ".tt", async (context, before) =>
            {
                // The argument before is the number of earlier requests for this path, so only the
                // first one gets the bad bytes. That answer skips the gate and is not counted as
                // held; the retry goes through both.
                if (bundle == corruptFirst && before == 0)
                {
                    await LoopbackServer.Send(context, 200, [1, 2, 3, 4, 5, 6, 7]);
                    return;
                }

                // The count drops before the answer is sent. Done the other way round, the next
                // request that the answer sets off could be counted together with this one and
                // push the maximum above the number of slots.
                RaiseMostHeld(Interlocked.Increment(ref held));
                await gate.Task;
                Interlocked.Decrement(ref held);
                await LoopbackServer.Send(context, 200, body);
            });
            scheduler.AddTask(new DownloadInfo(new SSOManifest.Item(bundle, 20, 10)), Listener);
        }
    }

    private void RaiseMostHeld(int now)
    {
        // Raises the maximum without a lock. If another handler writes between the read and the
        // exchange, the exchange returns a value other than seen and the loop tries again: with
        // seen 1, now 3 and a 2 written meanwhile, the second pass replaces the 2. It ends once
        // the stored value is at least now.
        int seen;
        while ((seen = Volatile.Read(ref mostHeld)) < now && Interlocked.CompareExchange(ref mostHeld, now, seen) != seen)
        {
        }
    }

    private void OpenAllGates()
    {
        foreach (TaskCompletionSource gate in gates.Values)
        {
            // Tests open some gates by hand beforehand, and those must not throw here.
            gate.TrySetResult();
        }
    }

    // Waits on the test thread without running a frame; the bound only keeps a broken build from hanging.
    private static bool WithoutAFrame(Func<bool> condition) => SpinWait.SpinUntil(condition, TimeSpan.FromSeconds(60));

    [Fact]
    public void AFinishedJobStartsItsSlotsNextTransferBeforeTheNextFrameWhileListenersHearOnTheMainThreadInOrder()
    {
        DownloadBehaviour scheduler = Scheduler(Reachability.WifiOrWired);
        GatedJobs(scheduler, 7);
        scheduler.Enabled = true;
        Assert.True(world.RunUntil(() => world.Server.Requests.Count == 3, 60));
        world.RunFor(1);
        // The server's record decides which jobs are called first and second, since the three
        // opening requests may arrive in any order.
        List<string> first = Asked();
        Assert.Equal(3, first.Count);

        // The first job lands and decodes off the main thread; its slot's next transfer follows with no frame run,
        // while the job's listener waits for the main thread.
        gates[first[0]].SetResult();
        // No frame runs during this wait, so a fourth request can only come from the slot carrying
        // on by itself.
        Assert.True(WithoutAFrame(() => world.Server.Requests.Count == 4), "the slot's next transfer waited for a frame");
        // The transfer has moved on but the listener has not been called, because that needs a
        // frame on this thread.
        Assert.Empty(heard);

        Assert.True(world.RunUntil(() => heard.Count == 1, 60));
        Assert.Equal(first[0], heard[0].Bundle);
        gates[first[1]].SetResult();
        Assert.True(WithoutAFrame(() => world.Server.Requests.Count == 5), "the slot's next transfer waited for a frame");
        Assert.Single(heard);

        Assert.True(world.RunUntil(() => heard.Count == 2, 60));
        Assert.Equal(first[1], heard[1].Bundle);
        OpenAllGates();
        Assert.True(world.RunUntil(() => !scheduler.Enabled, 120));
        // Sorted, because the remaining jobs are let go together and may finish in any order.
        Assert.Equal(Enumerable.Range(0, 7).Select(i => ("b" + i, 20u)), heard.Order());
        Assert.All(listenerThreads, thread => Assert.Equal(Environment.CurrentManagedThreadId, thread));

        // Every armed transfer was adopted by its job, none sent twice, and no more were under way than slots.
        Assert.Equal(7, world.Server.Requests.Count);
        Assert.Equal(3, Volatile.Read(ref mostHeld));
        Assert.All(Enumerable.Range(0, 7), i => Assert.True(File.Exists(world.LocalFile("b" + i))));
        Assert.Empty(world.TemporaryFiles());
    }

    [Fact]
    public void AJobWhoseDecodeFailsHoldsItsSlotsNextTransferBackUntilItsRetrySucceeds()
    {
        DownloadBehaviour scheduler = Scheduler(Reachability.WifiOrWired);
        GatedJobs(scheduler, 6, corruptFirst: "b0");
        // Opened before the start, so b0's retry is answered at once while the other two running
        // jobs stay held.
        gates["b0"].SetResult();
        scheduler.Enabled = true;

        // Five requests are the three opening ones, b0's retry and the one job that follows b0 in
        // its slot.
        Assert.True(world.RunUntil(() => heard.Count == 1 && world.Server.Requests.Count == 5, 60));
        world.RunFor(1);

        // Until b0's retry had decoded, its slot sent nothing more: three bundles were asked for before it.
        List<string> asked = Asked();
        // The last b0 in the list is the retry. Only the three opening bundles may stand before
        // it; a fourth would mean the slot had moved on while b0 was still undecoded.
        int retry = asked.LastIndexOf("b0");
        Assert.Equal([("b0", 20u)], heard);
        Assert.Equal(5, asked.Count);
        Assert.Equal(3, asked.Take(retry).Distinct().Count());
        Assert.Equal(4, asked.Distinct().Count());

        OpenAllGates();
        Assert.True(world.RunUntil(() => !scheduler.Enabled, 120));
        Assert.Equal(6, heard.Count);
        // Six jobs and one retry.
        Assert.Equal(7, world.Server.Requests.Count);
        Assert.Equal(3, Volatile.Read(ref mostHeld));
    }

    [Fact]
    public void ClearingForgetsTheJobsReservedToFollowTheRunningOnes()
    {
        DownloadBehaviour scheduler = Scheduler(Reachability.WifiOrWired);
        GatedJobs(scheduler, 7);
        scheduler.Enabled = true;
        Assert.True(world.RunUntil(() => world.Server.Requests.Count == 3, 60));
        world.RunFor(1);

        // Four of the seven jobs have not been sent yet, whether queued or reserved behind a
        // running one, and all four must be dropped.
        scheduler.Clear();
        OpenAllGates();

        // The running jobs run on; what they would have handed over to is never sent.
        Assert.True(world.RunUntil(() => heard.Count == 3, 60));
        // Running on after the third callback gives a job that was wrongly kept the time to send
        // its request.
        world.RunFor(1);
        Assert.Equal(3, world.Server.Requests.Count);
        Assert.Equal(3, heard.Count);
        Assert.Empty(world.TemporaryFiles());
    }

    // Twenty jobs on three slots: the first slot runs b0 with b1, b2, ... chained behind it, as many as the
    // setting allows (the longest chains go to the slots that start while most jobs wait).
    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void ASlotsChainedJobsFinishOneAfterTheOtherWithNoFrameRunAndAreHeardInOrder(int chainLength)
    {
        DownloadBehaviour scheduler = Scheduler(Reachability.WifiOrWired);
        scheduler.chainLength = chainLength;
        GatedJobs(scheduler, 20);
        scheduler.Enabled = true;
        Assert.True(world.RunUntil(() => world.Server.Requests.Count == 3, 60));
        world.RunFor(1);
        // The first slot reserves a full chain. With a length of 4, b0 holds b1 to b4 and the next
        // slot starts at b5; with a length of 1, b0 holds b1 and the next slot starts at b2.
        Assert.Equal(chainLength, scheduler.runningTasks[0].reservedCount);

        // b0 and its whole chain land and decode off the main thread, one after the other, with no frame run.
        for (int i = 0; i <= chainLength; i++)
        {
            // Only this slot's gates are opened, so the other two slots stay held and add no
            // requests.
            gates["b" + i].SetResult();
        }

        Assert.True(WithoutAFrame(() => Enumerable.Range(0, chainLength + 1).All(i => File.Exists(world.LocalFile("b" + i)))), "a chained job waited for a frame");
        // Three opening requests plus one for each chained job, so 7 for a chain of 4. The slot
        // takes nothing beyond its chain until a frame runs.
        Assert.Equal(3 + chainLength, world.Server.Requests.Count);
        Assert.Empty(heard);
        // The filter drops the jobs that opened the other slots, such as b5 and b10 for a chain of
        // 4. What remains is compared unsorted, which shows that the chain was sent in order.
        Assert.Equal(Enumerable.Range(0, chainLength + 1).Select(i => "b" + i), Asked().Where(b => int.Parse(b[1..], CultureInfo.InvariantCulture) <= chainLength));

        Assert.True(world.RunUntil(() => heard.Count == chainLength + 1, 60));
        Assert.Equal(Enumerable.Range(0, chainLength + 1).Select(i => ("b" + i, 20u)), heard);

        OpenAllGates();
        Assert.True(world.RunUntil(() => !scheduler.Enabled, 120));
        // Both sides are sorted as text, where b10 comes before b2, so the expected list needs the
        // same sorting.
        Assert.Equal(Enumerable.Range(0, 20).Select(i => ("b" + i, 20u)).Order(), heard.Order());
        Assert.All(listenerThreads, thread => Assert.Equal(Environment.CurrentManagedThreadId, thread));

        // Each slot did one job's work at a time: never more requests held than slots, none sent twice.
        Assert.Equal(20, world.Server.Requests.Count);
        Assert.Equal(3, Volatile.Read(ref mostHeld));
        Assert.Empty(world.TemporaryFiles());
    }

    [Fact]
    public void ClearingCancelsTheChainBehindAnOpenedGateAndLetsTheOpenedJobRecordItsFile()
    {
        DownloadBehaviour scheduler = Scheduler(Reachability.WifiOrWired);
        scheduler.chainLength = 4;
        GatedJobs(scheduler, 20);
        scheduler.Enabled = true;
        Assert.True(world.RunUntil(() => world.Server.Requests.Count == 3, 60));
        world.RunFor(1);

        // b0 lands: b1's transfer is under way, held by the server, with b2 to b4 chained behind it.
        gates["b0"].SetResult();
        Assert.True(WithoutAFrame(() => world.Server.Requests.Count == 4), "the slot's next transfer waited for a frame");
        // No frame has run since b0's gate was opened, so b0's listener is still waiting at this
        // point and must be called in spite of the clearing.
        scheduler.Clear();
        OpenAllGates();

        // b1 had started, so it runs on and is heard; nothing chained behind it is ever sent.
        Assert.True(world.RunUntil(() => heard.Count == 4, 60));
        world.RunFor(3);
        // b0 had b1 to b4 behind it and b5 had b6 to b9, which made b10 the third starter. Those
        // three and the already sent b1 are all that is requested or heard.
        Assert.Equal(["b0", "b1", "b10", "b5"], heard.Select(h => h.Bundle).Order());
        Assert.Equal(["b0", "b1", "b10", "b5"], Asked().Order());
        Assert.True(File.Exists(world.LocalFile("b1")));
        Assert.False(File.Exists(world.LocalFile("b2")));
        Assert.Empty(world.TemporaryFiles());
    }

    [Fact]
    public void AChainedJobThatPatchesAfterItsUnpackHandsOverWithNoFrameRun()
    {
        DownloadBehaviour scheduler = Scheduler(Reachability.MobileData);
        GatedJobs(scheduler, 1);
        byte[] oldStored = Content.Stored(3000, 30);
        byte[] newStored = Content.Edited(oldStored, 31);
        string oldHash = BundleHash.Of("u1", oldStored);
        string newHash = BundleHash.Of("u1", newStored);
        Content.Write(Path.Combine(world.Package, "u1.tt"), Content.Pack(oldStored));
        world.Server.Serve("/Patches/" + oldHash + ".tt", Content.Diff(oldStored, newStored));
        // The entry wants the new hash at a full size of 70 and offers a patch of size 12 from the
        // old hash, which is the version in the package.
        SSOManifest list = SSOManifest.ReadFromString($"u1,20,70,{newHash}=P:{oldHash}|12=")!;
        scheduler.AddTask(new DownloadInfo(list, list.bundleHashMap["u1"], null, oldHash), Listener);
        Assert.Equal(DownloadInfo.Type.DecompressThenPatch, scheduler.queues[0].tasks.Last().item.type);
        // Its gate is already complete, so the server answers at once and only its place in the
        // chain can delay it.
        scheduler.AddTask(HeldJob("after", 20, Task.CompletedTask), Listener);
        // These stay held by the shared gate and keep the other slot busy, so it cannot take over
        // the job being watched.
        foreach (string filler in (string[])["f1", "f2", "f3"])
        {
            scheduler.AddTask(HeldJob(filler, 20), Listener);
        }

        // Two slots: b0's slot chains the patched unpack and the download after it; the other takes f1.
        scheduler.Enabled = true;
        Assert.True(world.RunUntil(() => world.Server.Requests.Count == 2, 60));
        world.RunFor(1);
        Assert.Equal(2, scheduler.runningTasks[0].reservedCount);

        gates["b0"].SetResult();
        Assert.True(WithoutAFrame(() => File.Exists(world.LocalFile("after"))), "the job after the patched one waited for a frame");
        // The job "after" follows u1 in the same chain, so once its file exists u1 must already be
        // unpacked and patched.
        Assert.Equal(newStored, File.ReadAllBytes(world.LocalFile("u1")));
        Assert.Empty(heard);

        release.SetResult();
        Assert.True(world.RunUntil(() => !scheduler.Enabled, 60));
        // The fillers are left out because they finish in the other slot, in no fixed order
        // relative to this chain.
        Assert.Equal(["b0", "u1", "after"], heard.Select(h => h.Bundle).Where(b => b is "b0" or "u1" or "after"));
        Assert.Equal(1, world.Server.Hits("/Patches/" + oldHash + ".tt"));
        // The bundle came from the package and one patch, never as a whole download.
        Assert.Equal(0, world.Server.Hits("/u1.tt"));
        Assert.Empty(world.TemporaryFiles());
    }

    [Fact]
    public void AFinishedJobStartsItsSlotsNextUnpackFromThePackageBeforeTheNextFrame()
    {
        DownloadBehaviour scheduler = Scheduler(Reachability.MobileData);
        GatedJobs(scheduler, 1);
        byte[] stored = Content.Stored(3000, 9);
        Content.Write(Path.Combine(world.Package, "u1.tt"), Content.Pack(stored));
        // The entry's hash equals the package hash passed below, which is what makes the job a
        // plain unpack without any transfer.
        var entry = new SSOManifest.Item("u1", 20, 10) { hash = "h1" };
        scheduler.AddTask(new DownloadInfo(entry, null, "h1"), Listener);
        Assert.Equal(DownloadInfo.Type.Decompress, scheduler.queues[0].tasks.Last().item.type);
        scheduler.AddTask(HeldJob("later", 20), Listener);

        // Two slots: b0's slot reserves the unpack, the other takes the held download after it.
        scheduler.Enabled = true;
        Assert.True(world.RunUntil(() => world.Server.Requests.Count == 2, 60));
        world.RunFor(1);
        // The unpack needs no network, yet it is reserved behind b0 and must not start before that
        // job is done.
        Assert.False(File.Exists(world.LocalFile("u1")));

        gates["b0"].SetResult();
        Assert.True(WithoutAFrame(() => File.Exists(world.LocalFile("u1"))), "the slot's next unpack waited for a frame");
        Assert.Empty(heard);

        release.SetResult();
        Assert.True(world.RunUntil(() => !scheduler.Enabled, 60));
        Assert.Equal([("b0", 20u), ("later", 20u), ("u1", 20u)], heard.Order());
        Assert.Equal(stored, File.ReadAllBytes(world.LocalFile("u1")));
        // u1 is missing from the requests because its bytes came from the package alone.
        Assert.Equal(["b0", "later"], Asked().Order());
    }
}
