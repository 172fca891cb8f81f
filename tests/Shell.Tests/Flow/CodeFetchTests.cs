/*
 * Runs whole starts of the player against local servers and checks the rule that a new version is
 * recorded, and its hall loaded, only after its code has arrived and its signature has verified.
 * Each test installs the sample content, sets up a fault or existing files, boots, and waits for a
 * tip or a hall to appear. Request counts, the version folder and the stored client version then
 * show what was fetched, copied or left alone. Faults and files must be in place before the boot
 * they are meant to affect.
 */
using KZ.Engine;
using KZ.Tools.DevServer;
using QuorinHot;

namespace KZ.Shell.Tests.Flow;

/// <summary>The game code: fetched with its symbols and signature after an update, copied from the package otherwise.</summary>
public sealed class CodeFetchTests : IAsyncLifetime
{
    /// <summary>
    /// The tests recognise the tip by its text, and the same tip appears both for a failed fetch
    /// and for code that does not verify.
    /// </summary>
    private static readonly string NetworkTip = UITipsDefine.GetTips(TipsKey.NetworkInterruption)!;

    // Made here, not in InitializeAsync: the run the constructor makes current is the test method's too.
    private readonly FlowWorld world = FlowWorld.Start();

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync() => await world.DisposeAsync();

    /// <summary>
    /// The hall scene carries its version in an object's name, so this tells which version's
    /// content was loaded, not just that a hall exists.
    /// </summary>
    private static bool Hall(int version) => SceneObject.Find("Hall " + version) is not null;

    private static HotFixCodeManager? Code => HotFixCodeManager.Instance;

    private string VersionFile(string name) => Path.Combine(world.Data, name);

    /// <summary>
    /// Reads the record afresh on each call and gives null when none can be read, which the tests
    /// take as "no version recorded yet".
    /// </summary>
    private static string? StoredClientVersion()
    {
        var stored = new BaseVersionMod();
        return stored.Get() ? stored.ClientVersion : null;
    }

    [Fact]
    public void AFailedFetchOffersARetryThatFetchesOnlyWhatIsMissingThenRecordsTheVersion()
    {
        (_, FlowContent? v101) = world.InstallSample(update: true);
        world.Servers.Faults.FailRequests(ServerKind.Code, 1);

        world.Boot();
        world.Expect(() => world.HasTip(NetworkTip), "the retry tip");
        // One request each for the code, the symbols and the signature; the refused one counts
        // too.
        Assert.Equal(3, world.Requests(ServerKind.Code).Count);
        Assert.Null(StoredClientVersion());
        Assert.False(Hall(101));
        // Which of the three requests meets the fault is not fixed, so the test counts the loaded
        // flags instead of naming the missing file.
        Assert.Equal(2, new[] { Code!.dllLoad, Code.pdbLoad, Code.sigLoad }.Count(loaded => loaded));

        world.Tip(NetworkTip).Confirm();
        world.Expect(() => Hall(101), "the hall after the retry");

        // Three requests from the first round plus one for the missing file; a retry that fetched
        // everything would make six.
        Assert.Equal(4, world.Requests(ServerKind.Code).Count);
        Assert.Equal("101", StoredClientVersion());
        Assert.Equal(v101!.Code, File.ReadAllBytes(VersionFile(PathHelper.CodeFileName)));
        Assert.Equal(v101.Signature, File.ReadAllBytes(VersionFile(HotFixCodeManager.SignatureFileName)));
    }

    [Fact]
    public void RefusedCodeLeavesTheVersionUnrecordedAndIsFetchedAgainOnTheNextStart()
    {
        (_, FlowContent? v101) = world.InstallSample(update: true);
        string published = Path.Combine(world.Published, "versions", "101", "code", HotFixCodeManager.SignatureFileName);
        byte[] good = File.ReadAllBytes(published);
        // These 64 filler bytes are not a signature of the published code, so every download
        // succeeds but verification fails.
        File.WriteAllBytes(published, FlowContent.Filler(64, 5));

        world.Boot();
        world.Expect(() => world.HasTip(NetworkTip), "the tip that offers the code again");
        Assert.Null(StoredClientVersion());
        Assert.False(Hall(101));
        // Refused code must not stay in the version folder, where a later start could find it.
        Assert.False(File.Exists(VersionFile(PathHelper.CodeFileName)));

        // A new start still knows the update is not done: it fetches the code again, and this time it verifies.
        world.Restart();
        File.WriteAllBytes(published, good);
        // Counted after the restart and before the boot, so the difference covers only the new
        // start's requests.
        int before = world.Requests(ServerKind.Code).Count;
        world.Boot();
        world.Expect(() => Hall(101), "the hall after the restart");

        Assert.Equal("101", StoredClientVersion());
        Assert.Equal(v101!.Code, File.ReadAllBytes(VersionFile(PathHelper.CodeFileName)));
        // At least the code and its signature are needed again; the lower bound leaves open
        // whether the symbols are fetched too.
        Assert.True(world.Requests(ServerKind.Code).Count >= before + 2);
    }

    [Fact]
    public void ARefusedCodeOffersTheFetchAgainWhoseConfirmationFetchesTheCodeAndItsSignature()
    {
        world.InstallSample(update: true);
        string published = Path.Combine(world.Published, "versions", "101", "code", HotFixCodeManager.SignatureFileName);
        byte[] good = File.ReadAllBytes(published);
        File.WriteAllBytes(published, FlowContent.Filler(64, 5));

        world.Boot();
        world.Expect(() => world.HasTip(NetworkTip), "the tip that offers the code again");
        Assert.Equal(3, world.Requests(ServerKind.Code).Count);
        // The good signature has to be back before the confirmation, because confirming starts the
        // new fetch.
        File.WriteAllBytes(published, good);
        world.Tip(NetworkTip).Confirm();
        world.Expect(() => Hall(101), "the hall after the fetch again");

        // Three requests from the first round plus two for the code and signature; the symbols are
        // not requested again.
        Assert.Equal(5, world.Requests(ServerKind.Code).Count);
        Assert.Equal("101", StoredClientVersion());
    }

    [Fact]
    public void TheVersionIsRecordedAndTheHallLoadedOnlyWhenTheCodeItselfHasArrived()
    {
        world.InstallSample(update: true);
        // The code is 3000 bytes and the symbols 500, so on a slowed server the code arrives last
        // and the state before its arrival can be observed.
        world.Servers.Faults.Throttle(ServerKind.Code, 1500);
        var phases = new List<Phase>();

        world.Boot();
        world.Expect(() => Code is not null, "the code fetch");
        // Subscribed once the fetch exists, so the list below starts with the download phase and
        // leaves out earlier ones.
        LoadingUIManager.Instance!.PhaseStep += (phase, _) => phases.Add(phase);
        world.Expect(() => Code!.pdbLoad && Code.sigLoad, "the symbols and the signature");

        Assert.False(Code!.dllLoad);
        Assert.Null(StoredClientVersion());
        Assert.False(ResManager.Instance!.loadingScene);
        Assert.DoesNotContain(Phase.LoadHotfix, phases);

        world.Expect(() => Hall(101), "the hall");
        Assert.Equal("101", StoredClientVersion());
        Assert.Equal([Phase.DownloadHotfix, Phase.LoadHotfix], phases);
    }

    [Fact]
    public void WithoutAnUpdateCodeAlreadyInTheVersionFolderStaysAsItIs()
    {
        world.InstallSample(update: false);
        // The same filler serves as code and signature, so it could not verify; finding it
        // unchanged shows that having both files present is enough to skip the copy.
        byte[] kept = FlowContent.Filler(100, 77);
        Directory.CreateDirectory(world.Data);
        File.WriteAllBytes(VersionFile(PathHelper.CodeFileName), kept);
        File.WriteAllBytes(VersionFile(HotFixCodeManager.SignatureFileName), kept);

        world.Boot();
        world.Expect(() => Hall(100), "the hall");

        Assert.Equal(kept, File.ReadAllBytes(VersionFile(PathHelper.CodeFileName)));
        Assert.Equal(kept, File.ReadAllBytes(VersionFile(HotFixCodeManager.SignatureFileName)));
        Assert.False(File.Exists(VersionFile(PathHelper.SymbolsFileName)));
        // Without an update the start records no client version.
        Assert.Null(StoredClientVersion());
    }

    [Fact]
    public void WithoutAnUpdateCodeWhoseSignatureIsMissingIsCopiedFromThePackageWithIt()
    {
        (FlowContent v100, _) = world.InstallSample(update: false);
        Directory.CreateDirectory(world.Data);
        // Code without its signature counts as incomplete, so the package's code, symbols and
        // signature replace it together.
        File.WriteAllBytes(VersionFile(PathHelper.CodeFileName), FlowContent.Filler(100, 78));

        world.Boot();
        world.Expect(() => Hall(100), "the hall");

        Assert.Equal(v100.Code, File.ReadAllBytes(VersionFile(PathHelper.CodeFileName)));
        Assert.Equal(v100.Symbols, File.ReadAllBytes(VersionFile(PathHelper.SymbolsFileName)));
        Assert.Equal(v100.Signature, File.ReadAllBytes(VersionFile(HotFixCodeManager.SignatureFileName)));
        // The files came from the package, so the code server must not have been asked.
        Assert.Empty(world.Requests(ServerKind.Code));
    }
}
