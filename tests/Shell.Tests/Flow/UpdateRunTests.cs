/*
 * Runs the update from boot to the hall against local servers and checks what ended up in the
 * store, what was requested and which events were reported. A test installs a sample, sets the
 * faults it wants, calls Boot and lets Expect run the world until a condition holds. Restart
 * stands for the next start of the program on the same data directory, and ResetRecords after it
 * keeps the two starts' requests apart. The servers' request records show how a bundle came, and
 * AssertStoreHolds shows that the result is right whichever way it took.
 */
using KZ.Engine;
using KZ.Tools.DevServer;
using QuorinHot;

namespace KZ.Shell.Tests.Flow;

/// <summary>Whole runs of the update, from the update scene to the hall, against the development servers.</summary>
public sealed class UpdateRunTests : IAsyncLifetime
{
    // Made here, not in InitializeAsync: the run the constructor makes current is the test method's too.
    private readonly FlowWorld world = FlowWorld.Start();

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync() => await world.DisposeAsync();

    /// <summary>
    /// Tips are told apart by their text, so these are looked up from the same table as the
    /// program's.
    /// </summary>
    private static readonly string NetworkTip = UITipsDefine.GetTips(TipsKey.NetworkInterruption)!;
    private static readonly string MismatchTip = UITipsDefine.GetTips(TipsKey.Manifest_not_match)!;

    /// <summary>
    /// The object's name carries the version, so finding it also tells which version's hall opened.
    /// </summary>
    private static bool Hall(int version) => SceneObject.Find("Hall " + version) is not null;

    /// <summary>
    /// The hall can open while a background bundle is still being worked on. Tests that read the
    /// whole store wait for this as well as for the hall.
    /// </summary>
    private static bool PlannerGone => SceneObject.FindComponent<DownloadManager>() is null;

    private string VersionFile(string name) => Path.Combine(world.Data, name);

    private List<string> Paths(ServerKind server) => [.. world.Requests(server).Select(r => r.Path)];

    /// <summary>
    /// Code, symbols and signature have to come from one version, so the three are compared byte
    /// for byte.
    /// </summary>
    private void AssertCodeOf(FlowContent version)
    {
        Assert.Equal(version.Code, File.ReadAllBytes(VersionFile(PathHelper.CodeFileName)));
        Assert.Equal(version.Symbols, File.ReadAllBytes(VersionFile(PathHelper.SymbolsFileName)));
        Assert.Equal(version.Signature, File.ReadAllBytes(VersionFile(HotFixCodeManager.SignatureFileName)));
    }

    /// <summary>
    /// Reads through a fresh object, so the answer is what was saved and not what the running
    /// program holds in memory. Null means nothing was stored.
    /// </summary>
    private static string? StoredClientVersion()
    {
        var stored = new BaseVersionMod();
        return stored.Get() ? stored.ClientVersion : null;
    }

    /// <summary>
    /// Everything comes from the package: neither server is asked for a file, and no client version
    /// is saved because no update was reached.
    /// </summary>
    [Fact]
    public void AFreshInstallWithoutAnUpdateUnpacksThePackageCopiesTheCodeAndOpensTheHall()
    {
        (FlowContent v100, _) = world.InstallSample(update: false);

        world.Boot();
        world.Expect(() => Hall(100) && PlannerGone, "the hall of 100, the background bundle unpacked");

        world.AssertStoreHolds(v100);
        AssertCodeOf(v100);
        Assert.Empty(world.Requests(ServerKind.Content));
        Assert.Empty(world.Requests(ServerKind.Code));
        Assert.Null(StoredClientVersion());
        Assert.Null(SceneObject.Find(MyDownloadingUI.InitCanvasName));
        Assert.Equal([PavoDefine.event_uncompress, PavoDefine.event_uncompressResult], world.AnalyticsEvents());
    }

    /// <summary>
    /// ui/hall has no patch published and ui/new has no older version, so both come whole, while
    /// the other two changed bundles come as patches. A bundle that did not change is unpacked from
    /// the package and causes no request.
    /// </summary>
    [Fact]
    public void AnUpdatePatchesDownloadsAndUnpacksEachBundleOnceFetchesTheSignedCodeAndSavesTheTargetVersion()
    {
        (FlowContent v100, FlowContent? v101) = world.InstallSample(update: true, noPatch: ["ui/hall"]);

        world.Boot();
        world.Expect(() => Hall(101) && PlannerGone, "the hall of 101, the background bundle in place");

        world.AssertStoreHolds(v101!);
        AssertCodeOf(v101!);
        Assert.Equal("101", StoredClientVersion());
        // A patch is named after the hash of the version it starts from, hence the hashes of 100
        // under /101/. Both sides are sorted because the order of transfers is not part of the
        // rule, and a file fetched twice would still make the lists differ.
        Assert.Equal(
            Sorted(
            [
                "/101/manifest_", "/101/manifest2",
                "/101/Patches/" + v100[BundleManager.UpdateSceneBundle].Hash + ".tt",
                "/101/Patches/" + v100["ui/common"].Hash + ".tt",
                "/101/ui/hall.tt", "/101/ui/new.tt",
            ]),
            Sorted(Paths(ServerKind.Content)));
        Assert.All(world.Requests(ServerKind.Content), r => Assert.Equal(200, r.Status));
        Assert.Equal(["/101/ZEZozAve.dll", "/101/ZEZozAve.dll.sig", "/101/ZEZozAve.pdb"], Sorted(Paths(ServerKind.Code)));
        Assert.Equal(
            [PavoDefine.event_hotUpdate, PavoDefine.event_uncompress, PavoDefine.event_uncompressResult, PavoDefine.event_hotUpdateResult],
            world.AnalyticsEvents());
    }

    /// <summary>
    /// The saved version has to reach the version server on the next start; otherwise the update
    /// would be offered again. The single check reporting 101 proves that it did.
    /// </summary>
    [Fact]
    public void AfterTheUpdateASecondStartFetchesNothingAndReportsTheReachedVersion()
    {
        (_, FlowContent? v101) = world.InstallSample(update: true);
        world.Boot();
        world.Expect(() => Hall(101) && PlannerGone, "the first start's hall");

        world.Restart();
        // Cleared between the two starts, so the empty request lists below speak for the second
        // one alone.
        world.Servers.ResetRecords();
        world.Boot();
        world.Expect(() => Hall(101) && PlannerGone, "the second start's hall");

        Assert.Equal("101", Assert.Single(world.Servers.VersionChecks).ClientVersion);
        Assert.Empty(world.Requests(ServerKind.Content));
        Assert.Empty(world.Requests(ServerKind.Code));
        world.AssertStoreHolds(v101!);
        AssertCodeOf(v101!);
    }

    /// <summary>
    /// The damaged patch arrives whole each time and fails when it is applied, so repeating the
    /// transfer does not help. After MaxAttempts requests for it the bundle's full file is fetched
    /// once.
    /// </summary>
    [Fact]
    public void APatchThatDoesNotApplyIsTriedFourTimesThenTheBundleComesWhole()
    {
        (FlowContent v100, FlowContent? v101) = world.InstallSample(update: true);
        string patch = "101/Patches/" + v100["ui/common"].Hash + ".tt";
        world.Servers.Faults.CorruptFile(ServerKind.Content, patch);

        world.Boot();
        world.Expect(() => Hall(101) && PlannerGone, "the hall of 101");

        // Recorded paths begin with a slash, while the path given to the fault does not.
        Assert.Equal(DownLoadTask.MaxAttempts, Paths(ServerKind.Content).Count(p => p == "/" + patch));
        Assert.Single(Paths(ServerKind.Content), "/101/ui/common.tt");
        world.AssertStoreHolds(v101!);
    }

    /// <summary>
    /// The cut comes twice, so the transfers end aborted, aborted, complete. The store check would
    /// reveal leftovers of the first two.
    /// </summary>
    [Fact]
    public void ABundleCutMidTransferIsFetchedAgainAndNothingPartialIsKept()
    {
        (_, FlowContent? v101) = world.InstallSample(update: true);
        world.Servers.Faults.CutFile(ServerKind.Content, "101/ui/new.tt", afterBytes: 10_000, times: 2);

        world.Boot();
        world.Expect(() => Hall(101) && PlannerGone, "the hall of 101");

        List<RequestRecord> transfers = world.Requests(ServerKind.Content).FindAll(r => r.Path == "/101/ui/new.tt");
        Assert.Equal([true, true, false], transfers.Select(r => r.Aborted));
        world.AssertStoreHolds(v101!);
    }

    /// <summary>
    /// A server that honours ranges answers 206 with the missing part. One that ignores them
    /// answers 200 with the whole file, and the client then has to drop what it had; appending
    /// would give a file the store check rejects.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ABundleCutAtHalfAsksForTheRestWithARangeAndStartsOverWhereRangesAreNotHonoured(bool serverHonoursRanges)
    {
        (_, FlowContent? v101) = world.InstallSample(update: true);
        long length = new FileInfo(Path.Combine(world.Published, "versions", "101", "content", "ui", "new.tt")).Length;
        long half = length / 2;
        world.Servers.Faults.CutFile(ServerKind.Content, "101/ui/new.tt", afterBytes: half);
        world.Servers.Faults.IgnoreRanges(ServerKind.Content, !serverHonoursRanges);

        world.Boot();
        world.Expect(() => Hall(101) && PlannerGone, "the hall of 101");

        List<RequestRecord> transfers = world.Requests(ServerKind.Content).FindAll(r => r.Path == "/101/ui/new.tt");
        Assert.Equal(2, transfers.Count);
        // The two transfers are told apart by their Range header and not by their place in the
        // records.
        RequestRecord cut = transfers.Single(r => r.Range is null);
        RequestRecord retry = transfers.Single(r => r.Range is not null);
        Assert.Equal((200, half, true), (cut.Status, cut.Bytes, cut.Aborted));

        // The client asks for the rest after what it received, which a dropped connection may cut a little shorter.
        long had = long.Parse(retry.Range!["bytes=".Length..^1], System.Globalization.CultureInfo.InvariantCulture);
        // Rebuilding the header from the parsed number shows that the range is open-ended, with a
        // start and no end.
        Assert.Equal("bytes=" + had + "-", retry.Range);
        // A start of 0 would mean that the received part had been thrown away, and one above half
        // that the client claimed bytes it was not sent.
        Assert.InRange(had, 1, half);
        // With a length of 1000 and 500 bytes received, the retry brings 500 bytes as 206 or 1000
        // bytes as 200.
        Assert.Equal(serverHonoursRanges ? (206, length - had) : (200, length), (retry.Status, retry.Bytes));
        world.AssertStoreHolds(v101!);
    }

    /// <summary>
    /// The number of failures equals one series of fetches, so the server is well again when the
    /// tip is confirmed and the next series succeeds.
    /// </summary>
    [Fact]
    public void TheContentServerDownForTheFirstFetchesEndsTheSeriesWithATipWhoseConfirmationGoesOn()
    {
        (_, FlowContent? v101) = world.InstallSample(update: true);
        world.Servers.Faults.FailRequests(ServerKind.Content, GameUpdate.FetchesPerSeries);

        world.Boot();
        world.Expect(() => world.HasTip(NetworkTip), "the tip after the series");
        Assert.Equal([503, 503, 503], world.Requests(ServerKind.Content).Select(r => r.Status));
        // Time passes without an answer to show that the run waits: no second tip appears and the
        // main object is not made.
        world.RunFor(5);
        Assert.Single(world.Tips());
        Assert.Null(SceneObject.Find(GameUpdate.MainGOName));

        world.Tip(NetworkTip).Confirm();
        world.Expect(() => Hall(101) && PlannerGone, "the hall after the confirmation");
        world.AssertStoreHolds(v101!);
    }

    /// <summary>
    /// The server is slowed down so that the restart falls in the middle of the downloads. What was
    /// registered by then must not be transferred again.
    /// </summary>
    [Fact]
    public void ARunInterruptedMidDownloadResumesOnTheNextStartWithWhatItHadStored()
    {
        (_, FlowContent? v101) = world.InstallSample(update: true, noPatch: ["ui/hall"]);
        world.Servers.Faults.Throttle(ServerKind.Content, 40_000);
        world.Boot();
        // An entry counts when its hash is that of 101, so bundles listed at an outdated version
        // do not end the wait too early.
        world.Expect(() => world.StoredManifest().Count(p => p.Value == v101![p.Key].Hash) >= 3, "a few bundles of 101 registered");
        List<string> registered = [.. world.StoredManifest().Where(p => p.Value == v101![p.Key].Hash).Select(p => p.Key)];

        world.Restart();
        world.Servers.Faults.Clear();
        world.Servers.ResetRecords();
        world.Boot();
        world.Expect(() => Hall(101) && PlannerGone, "the hall after the second start");

        world.AssertStoreHolds(v101!);
        foreach (string bundle in registered)
        {
            // The dot closes the bundle's name in the path, so a bundle whose name merely begins
            // the same way does not match.
            Assert.DoesNotContain(world.Requests(ServerKind.Content), r => r.Path.StartsWith("/101/" + bundle + ".", StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// The start after an interruption finds a journal beside the local manifest. In the second
    /// case its last entry is half written, as if the process had died while writing; the earlier
    /// entries still have to count.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AnUpdateKilledWhileOrAfterItsJournalIsWrittenCompletesOnTheNextStartWithAConsistentStore(bool lastEntryCutShort)
    {
        (_, FlowContent? v101) = world.InstallSample(update: true, noPatch: ["ui/hall"]);
        string manifest = Path.Combine(world.Data, PathHelper.LocalManifestName);
        world.Servers.Faults.Throttle(ServerKind.Content, 40_000);
        world.Boot();
        world.Expect(() => world.StoredManifest().Count(p => p.Value == v101![p.Key].Hash) >= 3, "a few bundles of 101 recorded");
        world.Restart();
        // Reading the file also proves that the interruption left a journal behind, since a
        // missing one would throw.
        byte[] journal = File.ReadAllBytes(ManifestJournal.PathOf(manifest));
        if (lastEntryCutShort)
        {
            // The search goes backwards from the byte before the closing newline and so finds the
            // end of the entry before the last. For "aaaa\nbbbb\n", 10 bytes long, it finds 4 and
            // lastStart is 5; 5 + 5 / 2 = 7 bytes stay, "aaaa\nbb". With a single entry the search
            // gives -1 and lastStart is 0.
            int lastStart = Array.LastIndexOf(journal, (byte)'\n', journal.Length - 2) + 1;
            File.WriteAllBytes(ManifestJournal.PathOf(manifest), journal[..(lastStart + ((journal.Length - lastStart) / 2))]);
        }

        // Taken after the cut, so a bundle whose entry was lost with it is free to be fetched
        // again.
        List<string> recorded = [.. world.StoredManifest().Where(p => p.Value == v101![p.Key].Hash).Select(p => p.Key)];
        world.Servers.Faults.Clear();
        world.Servers.ResetRecords();
        world.Boot();
        world.Expect(() => Hall(101) && PlannerGone, "the hall after the second start");

        world.AssertStoreHolds(v101!);
        // Once the run is complete no journal may remain for a later start to read.
        Assert.False(File.Exists(ManifestJournal.PathOf(manifest)));
        foreach (string bundle in recorded)
        {
            Assert.DoesNotContain(world.Requests(ServerKind.Content), r => r.Path.StartsWith("/101/" + bundle + ".", StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// The full manifest lacks ui/new, which the server's list names. The run must not hand over on
    /// such a pair, yet it has to leave a store from which a retry can finish.
    /// </summary>
    [Fact]
    public void AFullManifestThatDisagreesWithTheListHoldsTheHandOverAndTheRetryCompletesTheUpdate()
    {
        FlowContent v100 = FlowContent.Sample();
        v100.WritePackage(world.Package);
        v100.Publish(world.Published);
        FlowContent v101 = FlowContent.Update(v100);
        v101.Publish(world.Published, v100, fullManifest: v101.FullManifest(b => b.Name != "ui/new"));

        world.Boot();
        world.Expect(() => world.HasTip(MismatchTip), "the mismatch tip");
        world.Tip(MismatchTip).Confirm();
        world.Expect(() => world.HasTip(NetworkTip), "the retry tip once the run has ended");

        // No hand-over and no saved version: a version saved here would make the next check
        // believe that 101 had been reached.
        Assert.Null(SceneObject.Find(HotFixCodeManager.ObjectName));
        Assert.Null(StoredClientVersion());
        Assert.Empty(world.TemporaryFiles());
        // What the stored manifest does list has to match the files on disk, even after a run that
        // failed.
        foreach ((string bundle, string hash) in world.StoredManifest())
        {
            Assert.Equal(hash, BundleHash.OfFile(bundle, Path.Combine(world.Data, bundle)));
        }

        // The published file is replaced by a complete manifest in the packed form, so the
        // confirmed retry reads one that agrees with the list.
        string content = Path.Combine(world.Published, "versions", "101", "content", PathHelper.FullManifestName);
        var text = new StringWriter();
        v101.FullManifest().WriteTo(text);
        File.WriteAllBytes(content, FlowContent.Pack(FlowContent.Utf8(text.ToString())));
        world.Tip(NetworkTip).Confirm();
        world.Expect(() => Hall(101) && PlannerGone, "the hall after the retry");
        world.AssertStoreHolds(v101);
        Assert.Equal("101", StoredClientVersion());
    }

    private static List<string> Sorted(IEnumerable<string> items) => [.. items.Order(StringComparer.Ordinal)];

    /// <summary>
    /// The file published for 101 holds the bytes of 100. Where hashes are declared, the job must
    /// fail and the hall stay closed; where they are not, the same bytes are accepted and the hall
    /// of 101 opens. Leaving out the patch makes ui/common come as a whole file, which is the path
    /// under test.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AnUnpackedBundleIsCheckedAgainstItsHashOnlyWhereTheAnswerDeclaresTheBuildersHashes(bool declared)
    {
        (FlowContent v100, _) = world.InstallSample(update: true, noPatch: ["ui/common"]);
        world.Servers.BuilderHashes = declared;

        // A whole, well-formed packed file whose bytes are not the listed version: LZMA alone cannot tell.
        File.Copy(Path.Combine(world.Published, "versions", "100", "content", "ui", "common" + PathHelper.Suffix),
            Path.Combine(world.Published, "versions", "101", "content", "ui", "common" + PathHelper.Suffix), overwrite: true);
        // Opened before Boot so that errors from the whole run are caught.
        using var log = new KZ.Shell.Tests.Assets.LogCapture();

        world.Boot();

        if (declared)
        {
            world.Expect(() => world.Tips().Count > 0, "the tip of a job that gave up");
            Assert.False(Hall(101));
            string local = PathHelper.BundleToLocalFile("ui/common");
            // Either outcome is accepted, no file or one with other bytes; the first test keeps a
            // missing file from being read.
            Assert.False(File.Exists(local) && File.ReadAllBytes(local).AsSpan().SequenceEqual(v100["ui/common"].Stored));
            Assert.Contains(log.EngineErrors, e => e.StartsWith("The unpacked ui/common has hash ", StringComparison.Ordinal));
        }
        else
        {
            world.Expect(() => Hall(101), "the hall");
            Assert.Equal(v100["ui/common"].Stored, File.ReadAllBytes(PathHelper.BundleToLocalFile("ui/common")));
            // One request shows that the file was accepted at its first transfer.
            Assert.Single(world.Requests(ServerKind.Content), r => r.Path.EndsWith("ui/common" + PathHelper.Suffix, StringComparison.Ordinal));
        }
    }
}
