using System.Collections;
using System.Text.Json;
using KZ.Engine;
using KZ.Engine.Documents;
using KZ.Engine.Java;
using KZ.Engine.Platform;
using KZ.Engine.Platform.Desktop;
using KZ.Engine.Players;
using KZ.Shell.Tests.Core;
using KZ.Tools.DevServer;
using QuorinHot;

namespace KZ.Shell.Tests.Flow;

/// <summary>A component that owns the routines of the emulated boot and of the tests; kept across scene changes.</summary>
public sealed class FlowHost : Behaviour
{
    public Routine Run(IEnumerator routine) => StartRoutine(routine);
}

/// <summary>
/// The update flow's world: the development servers in-process on free loopback ports over a folder of
/// published versions, a package folder and a persistent-data folder, and a headless player on the simulated
/// clock that is pumped (a millisecond of wall time per frame) so real transfers keep pace with game time.
/// The player can be closed and opened again on the same folders, as a second start of the app would. Made in
/// the test class's constructor, so its run is the current one in the test methods.
/// </summary>
public sealed class FlowWorld : IAsyncDisposable
{
    public const string PackageVersion = "1.0.0";
    public const string ChannelName = "flow-tests";

    public static readonly EncryptionKey Key = EncryptionKey.FromBase64(Convert.ToBase64String(Enumerable.Range(40, 32).Select(i => (byte)i).ToArray()));


    private FlowWorld()
    {
        Root = Path.Combine(Path.GetTempPath(), "kz-flow-tests", Guid.NewGuid().ToString("N"));
        Package = Path.Combine(Root, "app", "package");
        Data = Path.Combine(Root, "data");
        Published = Path.Combine(Root, "published");
        Directory.CreateDirectory(Package);
        Directory.CreateDirectory(Path.Combine(Published, "versions"));
    }

    public string Root { get; }

    /// <summary>The package folder (streaming assets).</summary>
    public string Package { get; }

    /// <summary>The persistent-data folder, which is the local store and the version folder on the phone.</summary>
    public string Data { get; }

    /// <summary>The servers' folder of published versions.</summary>
    public string Published { get; }

    public DevServers Servers { get; private set; } = null!;

    public HeadlessPlayer Player { get; private set; } = null!;

    public FakeDialogBackend Dialogs { get; private set; } = null!;

    public DesktopJavaSide Java { get; private set; } = null!;

    public FlowHost Host { get; private set; } = null!;

    /// <summary>Free storage the device reports, in bytes.</summary>
    public long FreeStorage
    {
        get => Java.AndroidTools.FreeStorageOverride ?? 0;
        set => Java.AndroidTools.FreeStorageOverride = value;
    }

    public static FlowWorld Start()
    {
        var world = new FlowWorld();
        world.Servers = OutsideAnyRun.Start(() => DevServers.StartAsync(DevServerOptions.OnFreePorts(world.Published)));
        world.Open();
        return world;
    }

    /// <summary>The sample at 100 in the package and published as 100; with <paramref name="update"/> version 101 published too.</summary>
    public (FlowContent Package, FlowContent? Update) InstallSample(bool update, IReadOnlyCollection<string>? noPatch = null)
    {
        FlowContent v100 = FlowContent.Sample();
        v100.WritePackage(Package);
        v100.Publish(Published);
        FlowContent? v101 = null;
        if (update)
        {
            v101 = FlowContent.Update(v100);
            v101.Publish(Published, v100, noPatch);
        }

        return (v100, v101);
    }

    /// <summary>
    /// What the boot does before the update scene: the paths, the version record (the stored one when this
    /// package is known, else the package's), the check address, the bundle manager on the local manifest
    /// (unpacking the update scene's bundles when missing) and the update scene. The boot panels' canvas
    /// "InitCanvas" stands until the progress screen removes it.
    /// </summary>
    public void Boot()
    {
        PathHelper.InitPaths();
        BaseVersionMod record = BaseDefine.BaseVersionMod;
        if (BaseDefine.IsCotainVersionKey && record.Get() && record.Channel == ChannelName && record.ApkVersion == PackageVersion)
        {
            BaseDefine.SkipInpack = true;
        }
        else
        {
            record.Platform = "android";
            record.Channel = ChannelName;
            record.Language = "zh-CN";
            record.ClientVersion = PackageVersion;
            record.ApkVersion = PackageVersion;
            record.VmsUrl = Servers.VersionServer.ToString().TrimEnd('/');
        }

        BaseDefine.Vms_CheckVersion_Url = record.VmsUrl + "/version/check";
        var initCanvas = new SceneObject(MyDownloadingUI.InitCanvasName);
        SceneObject.KeepAcrossScenes(initCanvas);
        Host.Run(BootSteps());
    }

    /// <summary>Pumps frames until the condition holds or the game time is spent.</summary>
    public bool RunUntil(Func<bool> condition, double seconds) => Player.RunUntilWithinSeconds(Pacing.WithWallTime(condition), seconds);

    public void RunFor(double seconds) => RunUntil(static () => false, seconds);

    public void Expect(Func<bool> condition, string what, double seconds = 600) =>
        Assert.True(RunUntil(condition, seconds), "not reached in " + seconds + " s of game time: " + what);

    /// <summary>The tips dialogs open now, oldest first.</summary>
    public List<FlowTip> Tips()
    {
        var tips = new List<FlowTip>();
        foreach (FakeLabel label in SceneObject.FindComponents<FakeLabel>())
        {
            if (label.Name == "Tmp_Detail" && label.Transform.Parent?.Parent?.SceneObject is { IsDestroyed: false } root)
            {
                tips.Add(new FlowTip(root, label.Text));
            }
        }

        return tips;
    }

    public List<string> TipTexts() => [.. Tips().Select(t => t.Detail)];

    /// <summary>The one open tip with this text.</summary>
    public FlowTip Tip(string detail)
    {
        List<FlowTip> found = Tips().FindAll(t => t.Detail == detail);
        Assert.True(found.Count == 1, $"expected one tip \"{detail}\", open: [{string.Join(" | ", TipTexts())}]");
        return found[0];
    }

    public bool HasTip(string detail) => Tips().Exists(t => t.Detail == detail);

    public List<RequestRecord> Requests(ServerKind server) => [.. Servers.Requests.Where(r => r.Server == server)];

    /// <summary>The analytics events the desktop activity recorded, in order.</summary>
    public List<string> AnalyticsEvents()
    {
        var events = new List<string>();
        if (!File.Exists(Java.Activity.AnalyticsLogPath))
        {
            return events;
        }

        foreach (string line in File.ReadAllLines(Java.Activity.AnalyticsLogPath))
        {
            using JsonDocument json = JsonDocument.Parse(line);
            if (json.RootElement.GetProperty("kind").GetString() == "event")
            {
                events.Add(json.RootElement.GetProperty("id").GetString()!);
            }
        }

        return events;
    }

    /// <summary>Files of the local store left by an unfinished or failed step.</summary>
    public List<string> TemporaryFiles()
    {
        var found = new List<string>();
        foreach (string file in Directory.EnumerateFiles(Data, "*", SearchOption.AllDirectories))
        {
            string name = Path.GetFileName(file);
            if (name.EndsWith(PathHelper.RawSuffix, StringComparison.Ordinal) || name.EndsWith(PathHelper.DecodeSuffix, StringComparison.Ordinal)
                || name.EndsWith(PathHelper.PatchedSuffix, StringComparison.Ordinal) || name.EndsWith(UrlRequest.PartialSuffix, StringComparison.Ordinal)
                || name.EndsWith(UrlRequest.ValidatorSuffix, StringComparison.Ordinal)
                || name.EndsWith(PathHelper.Suffix, StringComparison.Ordinal) || name.EndsWith(PathHelper.TempSuffix, StringComparison.Ordinal)
                || name.EndsWith(PathHelper.CopiedOutSuffix, StringComparison.Ordinal))
            {
                found.Add(Path.GetRelativePath(Data, file));
            }
        }

        return found;
    }

    /// <summary>The local manifest as stored, with what its journal recorded, by bundle name and hash: what a next start reads.</summary>
    public Dictionary<string, string> StoredManifest()
    {
        string path = Path.Combine(Data, PathHelper.LocalManifestName);
        FullManifest stored = FullManifest.Read(path) ?? new FullManifest();
        ManifestJournal.Replay(path, stored);
        return stored.GetABs().ToDictionary(ab => ab.bundle, ab => ab.hash);
    }

    /// <summary>Asserts that the local store holds exactly the required and background bundles of the version, each its file, nothing half made.</summary>
    public void AssertStoreHolds(FlowContent version)
    {
        var expected = version.Bundles.Where(b => !ABHelpers.IsOptional(b.Priority)).ToDictionary(b => b.Name, b => b.Hash);
        Assert.Equal(expected.OrderBy(p => p.Key), StoredManifest().OrderBy(p => p.Key));
        foreach (FlowBundle bundle in version.Bundles.Where(b => !ABHelpers.IsOptional(b.Priority)))
        {
            Assert.Equal(bundle.Hash, BundleHash.OfFile(bundle.Name, Path.Combine(Data, bundle.Name)));
        }

        Assert.Empty(TemporaryFiles());
    }

    /// <summary>Closes the player and opens a new one on the same folders, the process-wide state reset: a second start.</summary>
    public void Restart()
    {
        Close();
        Open();
    }

    public async ValueTask DisposeAsync()
    {
        Close();
        await Servers.DisposeAsync();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
            // A transfer winding down may still hold a file; the system cleans its temporary folder.
        }
    }

    private IEnumerator BootSteps()
    {
        yield return Host.Run(BundleManager.Instance.Initiate(Host, ManifestManager.GetManifest()));
        BundleManager.Instance.LoadScene(Host, "UpdateScene", null);
    }

    private void Open()
    {
        Player = new HeadlessPlayer(new PlayerOptions
        {
            StreamingAssetsFolder = Package,
            PersistentDataFolder = Data,
            Platform = PlatformKind.AndroidPlayer,
        });
        Java = DesktopJavaSide.Register(Player, new DesktopSdkOptions { FreeStorageBytes = 1L << 40 });
        PackageReader.Register();
        Dialogs = new FakeDialogBackend();
        UICommon.Backend = Dialogs;
        EncryptionLibrary.UseKey(Key);
        ComponentTypes.Register(typeof(GameUpdate).Assembly);
        AndroidCommunication.Init();
        var host = new SceneObject("FlowHost");
        SceneObject.KeepAcrossScenes(host);
        Host = host.AddComponent<FlowHost>();
    }

    private void Close()
    {
        if (Player is null)
        {
            return;
        }

        Java.Dispose();
        JavaBridge.UnregisterClass(PackageReader.JavaName);
        Player.Dispose();
    }
}

/// <summary>An open tips dialog of the fake dialog backend, with its buttons.</summary>
public sealed class FlowTip(SceneObject root, string detail)
{
    public SceneObject Root { get; } = root;

    public string Detail { get; } = detail;

    public string ConfirmText => Root.Transform.Find("Img_Bg/Btn_Confirm/Tex_Confirm")!.SceneObject.GetComponent<FakeLabel>()!.Text;

    public string CancelText => Root.Transform.Find("Img_Bg/Btn_Cancel/Tex_Cancel")!.SceneObject.GetComponent<FakeLabel>()!.Text;

    public bool HasCancel => Root.Transform.Find("Img_Bg/Btn_Cancel")!.SceneObject.ActiveSelf;

    public void Confirm() => Press("Btn_Confirm");

    public void Cancel() => Press("Btn_Cancel");

    public void Back() => Press("Btn_Back");

    private void Press(string button) => Root.Transform.Find("Img_Bg/" + button)!.SceneObject.GetComponent<FakeButton>()!.Click();
}
