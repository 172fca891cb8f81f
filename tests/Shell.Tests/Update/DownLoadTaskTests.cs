/*
 * Follows a DownLoadTask from the choice of its route to its end: unpack from the package, patch,
 * whole download, or one falling back to another. The hashes given to the Task helper decide the
 * route, Run starts the job as a routine on the world's host, and the loopback server counts the
 * requests for each path. Most checks therefore pair request counts with the notices collected in
 * heard and the bytes finally stored. Some tests wait without running frames, to show which steps
 * follow each other off the frame loop.
 */
using KZ.Engine;
using KZ.Engine.Platform;
using QuorinHot;

namespace KZ.Shell.Tests.Update;

public sealed class DownLoadTaskTests : IDisposable
{
    private const string Bundle = "ui/main";
    private const uint Priority = 5;

    private readonly UpdateWorld world = new();
    /// <summary>
    /// Each completion notice with its bundle and priority; a single expected entry also rules out
    /// a second notice.
    /// </summary>
    private readonly List<(string Bundle, uint Priority)> heard = [];
    private readonly byte[] oldStored = Content.Stored(60_000, 20);
    private readonly byte[] newStored;
    private readonly string oldHash;
    private readonly string newHash;

    /// <summary>
    /// The order matters: the new bytes are derived from the old ones, and each hash from its
    /// bytes.
    /// </summary>
    public DownLoadTaskTests()
    {
        newStored = Content.Edited(oldStored, 21);
        oldHash = BundleHash.Of(Bundle, oldStored);
        newHash = BundleHash.Of(Bundle, newStored);
    }

    public void Dispose() => world.Dispose();

    private string BundlePath => "/" + Bundle + ".tt";

    /// <summary>
    /// Named after the old hash, so the patch is found by the version it starts from.
    /// </summary>
    private string PatchPath => "/Patches/" + oldHash + ".tt";

    private SSOManifest.Item Entry() => new(Bundle, Priority, 70) { hash = newHash };

    /// <summary>
    /// Must agree with Entry on name, priority and hash; the part after "=" adds that a patch from
    /// oldHash is on offer.
    /// </summary>
    private SSOManifest ServerList() => SSOManifest.ReadFromString($"{Bundle},{Priority},70,{newHash}=P:{oldHash}|12=")!;

    /// <summary>
    /// Either argument is the hash of the copy in that place, or null for none. With newHash
    /// wanted, (oldHash, null) gives Patch, (null, newHash) gives Decompress, (null, oldHash) gives
    /// DecompressThenPatch and (null, null) gives Download.
    /// </summary>
    private DownLoadTask Task(string? local, string? package) =>
        new(new DownloadInfo(ServerList(), Entry(), local, package), (bundle, priority) => heard.Add((bundle, priority)));

    private Routine Run(DownLoadTask task) => world.Host.StartRoutine(task.ReqWWW(world.Host));

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void APatchThatFailsFourTimesIsFollowedByOneWholeDownloadAndOneNotice(bool patchIsCorrupt)
    {
        Content.Write(world.LocalFile(Bundle), oldStored);
        // Without corruption nothing is served at the patch path, so the two cases are a patch
        // that arrives damaged and one that does not arrive.
        if (patchIsCorrupt)
        {
            byte[] patch = Content.Diff(oldStored, newStored);
            patch[^10] ^= 0xFF;
            world.Server.Serve(PatchPath, patch);
        }

        world.Server.Serve(BundlePath, Content.Pack(newStored));
        DownLoadTask task = Task(oldHash, null);
        Assert.Equal(DownloadInfo.Type.Patch, task.item.type);
        // Taken from the engine's clock before the job starts, so the difference at the end
        // includes its pauses between attempts.
        double start = KZ.Engine.Time.TimeAsDouble;

        Routine routine = Run(task);
        Assert.True(world.RunUntil(() => routine.IsDone, 600));

        Assert.Equal(4, world.Server.Hits(PatchPath));
        Assert.Equal(1, world.Server.Hits(BundlePath));
        Assert.Equal([(Bundle, Priority)], heard);
        Assert.True(task.finished);
        Assert.Equal(newStored, File.ReadAllBytes(world.LocalFile(Bundle)));
        Assert.Empty(world.TemporaryFiles());
        // Two pauses of 2 seconds make 4; the tiny allowance is for floating-point rounding.
        Assert.True(KZ.Engine.Time.TimeAsDouble - start >= 4 - 1e-9, "two pauses of 2 seconds come before the third and fourth attempts");
    }

    [Fact]
    public void ACutDownloadIsRetriedAndNothingCorruptIsEverStored()
    {
        Content.Write(world.LocalFile(Bundle), oldStored);
        byte[] packed = Content.Pack(newStored);
        // Filled from the server's handler, which is the one moment known to lie between two
        // attempts.
        var storeBetweenAttempts = new List<bool>();
        world.Server.Handle(BundlePath, (context, before) =>
        {
            if (before > 0)
            {
                // Records whether the failed attempt before this request left the old bytes
                // untouched and no temporary file behind.
                storeBetweenAttempts.Add(File.ReadAllBytes(world.LocalFile(Bundle)).AsSpan().SequenceEqual(oldStored) && world.TemporaryFiles().Count == 0);
            }

            // The count of earlier requests is 0, 1 and 2 for the three attempts, so two are cut
            // at a third of the length and the third gets everything.
            return before < 2 ? LoopbackServer.Cut(context, packed, packed.Length / 3) : LoopbackServer.Send(context, 200, packed);
        });
        DownLoadTask task = Task(null, null);

        Routine routine = Run(task);
        Assert.True(world.RunUntil(() => routine.IsDone, 600));

        Assert.Equal(3, world.Server.Hits(BundlePath));
        // Two entries, as the first request has no attempt before it to judge.
        Assert.Equal([true, true], storeBetweenAttempts);
        Assert.Equal([(Bundle, Priority)], heard);
        Assert.Equal(newStored, File.ReadAllBytes(world.LocalFile(Bundle)));
        Assert.Empty(world.TemporaryFiles());
    }

    /// <summary>
    /// With a local copy the job spends four patch attempts before its four whole downloads;
    /// without one there is nothing to patch and it starts with the download.
    /// </summary>
    [Theory]
    [InlineData(true, 4)]
    [InlineData(false, 0)]
    public void AJobThatFailsFourWholeDownloadsGivesUpSilently(bool hasLocalCopy, int patchAttempts)
    {
        if (hasLocalCopy)
        {
            Content.Write(world.LocalFile(Bundle), oldStored);
        }

        DownLoadTask task = Task(hasLocalCopy ? oldHash : null, null);

        Routine routine = Run(task);
        Assert.True(world.RunUntil(() => routine.IsDone, 600));

        // Nothing is served in this test; requests for unknown paths are counted all the same.
        Assert.Equal(patchAttempts, world.Server.Hits(PatchPath));
        Assert.Equal(4, world.Server.Hits(BundlePath));
        Assert.Empty(heard);
        // The routine is done but the task is not finished: this flag, not IsDone, tells a success
        // from giving up.
        Assert.False(task.finished);
        Assert.Empty(world.TemporaryFiles());
    }

    [Fact]
    public void ABundleThePackageHoldsIsUnpackedWithoutAsking()
    {
        Content.Write(Path.Combine(world.Package, Bundle + ".tt"), Content.Pack(newStored));
        DownLoadTask task = Task(null, newHash);
        Assert.Equal(DownloadInfo.Type.Decompress, task.item.type);

        Routine routine = Run(task);
        Assert.True(world.RunUntil(() => routine.IsDone, 60));

        Assert.Empty(world.Server.Requests);
        Assert.Equal([(Bundle, Priority)], heard);
        Assert.Equal(newStored, File.ReadAllBytes(world.LocalFile(Bundle)));
    }

    [Fact]
    public void ABundleMissingFromThePackageIsDownloadedInstead()
    {
        world.Server.Serve(BundlePath, Content.Pack(newStored));
        // The hash says that the package holds the wanted version, but no such file was written,
        // so the unpack fails and the job falls back to one download.
        DownLoadTask task = Task(null, newHash);

        Routine routine = Run(task);
        Assert.True(world.RunUntil(() => routine.IsDone, 60));

        Assert.Equal(1, world.Server.Hits(BundlePath));
        Assert.Equal([(Bundle, Priority)], heard);
        Assert.Equal(newStored, File.ReadAllBytes(world.LocalFile(Bundle)));
    }

    [Fact]
    public void AnOlderPackageVersionIsUnpackedAndThenPatched()
    {
        Content.Write(Path.Combine(world.Package, Bundle + ".tt"), Content.Pack(oldStored));
        world.Server.Serve(PatchPath, Content.Diff(oldStored, newStored));
        DownLoadTask task = Task(null, oldHash);
        Assert.Equal(DownloadInfo.Type.DecompressThenPatch, task.item.type);

        Routine routine = Run(task);
        Assert.True(world.RunUntil(() => routine.IsDone, 60));

        Assert.Equal(1, world.Server.Hits(PatchPath));
        Assert.Equal(0, world.Server.Hits(BundlePath));
        // After the job this still names the version the patch started from, not the patched
        // result.
        Assert.Equal(oldHash, task.item.currentHash);
        Assert.Equal([(Bundle, Priority)], heard);
        Assert.Equal(newStored, File.ReadAllBytes(world.LocalFile(Bundle)));
        Assert.Empty(world.TemporaryFiles());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ThePatchOfAnUnpackedBundleIsAskedForTheMomentTheUnpackSucceedsAndNeverWhenItFails(bool packageCopyIsSound)
    {
        byte[] packed = Content.Pack(oldStored);
        if (!packageCopyIsSound)
        {
            // Twenty bytes are far too few to unpack 60,000, so the package copy fails and there
            // is no base for the patch.
            packed = packed[..20];
        }

        Content.Write(Path.Combine(world.Package, Bundle + ".tt"), packed);
        world.Server.Serve(PatchPath, Content.Diff(oldStored, newStored));
        // Both the patch and the whole bundle are on offer, so the counts below show the job's
        // choice and not what happened to be available.
        world.Server.Serve(BundlePath, Content.Pack(newStored));
        DownLoadTask task = Task(null, oldHash);

        Routine routine = Run(task);
        // Only the sound copy leads to a patch request; in the other case there would be nothing
        // to wait for.
        if (packageCopyIsSound)
        {
            // No frame has run since the job started: the unpack and the patch's request follow each other off it.
            Assert.True(SpinWait.SpinUntil(() => world.Server.Hits(PatchPath) == 1, TimeSpan.FromSeconds(60)), "the patch waited for a frame");
            // The notice needs a frame, so it is still outstanding although the patch has already
            // been requested.
            Assert.Empty(heard);
        }

        Assert.True(world.RunUntil(() => routine.IsDone, 60));
        Assert.Equal(packageCopyIsSound ? 1 : 0, world.Server.Hits(PatchPath));
        Assert.Equal(packageCopyIsSound ? 0 : 1, world.Server.Hits(BundlePath));
        Assert.Equal([(Bundle, Priority)], heard);
        Assert.Equal(newStored, File.ReadAllBytes(world.LocalFile(Bundle)));
        Assert.Empty(world.TemporaryFiles());
    }

    // The job runs just after the gate it was prepared behind has opened, while the job's own copy of that gate
    // has not heard of it yet (its pool thread is busy): the step prepared ahead is the job's only one.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AJobWhosePreparedStepHasNotHeardItsGateOpenRunsThatStepAloneAndAsksForNothingTwice(bool patchesAfterUnpack)
    {
        if (patchesAfterUnpack)
        {
            Content.Write(Path.Combine(world.Package, Bundle + ".tt"), Content.Pack(oldStored));
        }

        world.Server.Serve(PatchPath, Content.Diff(oldStored, newStored));
        world.Server.Serve(BundlePath, Content.Pack(newStored));
        DownLoadTask task = Task(null, patchesAfterUnpack ? oldHash : null);
        Assert.Equal(patchesAfterUnpack ? DownloadInfo.Type.DecompressThenPatch : DownloadInfo.Type.Download, task.item.type);
        // Disposal also releases the held thread, so a failed assertion before LetGo does not
        // leave it blocked.
        using var gate = new LaggingGate();
        // Arming comes after the gate's constructor and before its opening, so what the job hangs
        // on the gate stands behind the follower that blocks.
        task.Arm(gate.Task);
        gate.OpenAndHoldWhatFollows();

        Routine routine = Run(task);
        // The gate is still held here: the job has to see that it is open and run the prepared
        // step itself instead of waiting to be told.
        Assert.True(world.RunUntil(() => routine.IsDone, 60), "the job waited for its copy of the gate");
        // Released only after the job is done, which gives a leftover prepared step its chance to
        // run and show up as a second request.
        gate.LetGo();

        // Whatever was prepared and not taken by the job would start now.
        world.RunFor(2);
        // One request in all: the patch after an unpack, or the whole bundle when the package
        // holds nothing.
        Assert.Equal(patchesAfterUnpack ? 1 : 0, world.Server.Hits(PatchPath));
        Assert.Equal(patchesAfterUnpack ? 0 : 1, world.Server.Hits(BundlePath));
        Assert.Equal([(Bundle, Priority)], heard);
        Assert.Equal(newStored, File.ReadAllBytes(world.LocalFile(Bundle)));
        Assert.Empty(world.TemporaryFiles());
    }

    [Fact]
    public void WithoutANetworkTheJobWaitsWithAToastEveryElevenSeconds()
    {
        world.Server.Serve(BundlePath, Content.Pack(newStored));
        NetworkStatus.Reachability = Reachability.None;
        Routine routine = Run(Task(null, null));

        world.RunFor(23);
        // Toasts fall at about 0, 11 and 22 seconds, so 23 seconds hold three.
        Assert.Equal(3, world.Dialogs.Instantiated.Count(name => name == UICommon.ToastPrefab));
        Assert.Empty(world.Server.Requests);

        // Mobile data is enough for the waiting job to go on; it needs no restart.
        NetworkStatus.Reachability = Reachability.MobileData;
        Assert.True(world.RunUntil(() => routine.IsDone, 60));
        Assert.Equal([(Bundle, Priority)], heard);
    }

    [Fact]
    public void AJobWithoutABundleNameEndsWithoutANotice()
    {
        // Built without the Task helper: only the item is passed, with no server list and no hash
        // of a local or package copy.
        var task = new DownLoadTask(new DownloadInfo(new SSOManifest.Item("", 1, 1)), (bundle, priority) => heard.Add((bundle, priority)));

        Routine routine = Run(task);
        world.RunFor(1);

        Assert.True(routine.IsDone);
        Assert.Empty(heard);
        Assert.Empty(world.Server.Requests);
    }

    /// <summary>
    /// A gate whose opening stops in its first follower until the test lets it go on: the gate reads as open while
    /// followers registered after that one have not heard of it, as when the pool thread that tells them is busy.
    /// </summary>
    private sealed class LaggingGate : IDisposable
    {
        /// <summary>
        /// Created without RunContinuationsAsynchronously, so a follower marked
        /// ExecuteSynchronously can run inside SetResult and hold it up.
        /// </summary>
        private readonly TaskCompletionSource<bool> source = new();
        private readonly ManualResetEventSlim reached = new();
        private readonly ManualResetEventSlim letGo = new();

        public LaggingGate()
        {
            // Registered in the constructor so that it comes before any follower a test adds; the
            // whole delay rests on being first.
            source.Task.ContinueWith(
                _ =>
                {
                    // Runs when the task has already completed, so whoever waits on reached finds
                    // the gate open.
                    reached.Set();
                    letGo.Wait();
                },
                CancellationToken.None,
                TaskContinuationOptions.ExecuteSynchronously,
                TaskScheduler.Default);
        }

        public Task<bool> Task => source.Task;

        /// <summary>Opens the gate on another thread and returns once it reads as open and its first follower holds.</summary>
        public void OpenAndHoldWhatFollows()
        {
            // SetResult blocks in the first follower until LetGo, so it needs a thread of its own;
            // called directly, it would never return to the test.
            _ = System.Threading.Tasks.Task.Run(() => source.SetResult(true));
            reached.Wait();
        }

        public void LetGo() => letGo.Set();

        public void Dispose()
        {
            // Set before anything is disposed, so that a thread still held can leave; setting it
            // again after LetGo changes nothing.
            letGo.Set();
            reached.Dispose();
        }
    }
}
