using System.Text;
using KZ.Engine;
using KZ.Engine.Content;
using KZ.Engine.Platform;
using KZ.Engine.Players;
using KZ.Shell.Tests.Assets;
using QRFramework;
using QuorinHot;

namespace KZ.Shell.Tests.Core;

/// <summary>
/// Two players in one process, stepped in turn: each run has its own registry and managers, bundle key and
/// bundles, settings, log file and network event queue, and ending one leaves the other running.
/// </summary>
public sealed class SideBySideRunTests : IDisposable
{
    private const string Bundle = "ui/common";

    private readonly string root = Path.Combine(Path.GetTempPath(), "kz-side-by-side-tests", Guid.NewGuid().ToString("N"));
    private readonly Run a;
    private readonly Run b;

    public SideBySideRunTests()
    {

        // Each run is set up in full before the next player is made, as two programs would each set up their own.
        a = new Run(Path.Combine(root, "a"), "A", bgmMuted: true, only: "a-only.txt");
        try
        {
            b = new Run(Path.Combine(root, "b"), "B", bgmMuted: false, only: "b-only.txt");
        }
        catch
        {
            // A constructor that fails is never disposed: the first player must not outlive it into the next test.
            a.Dispose();
            throw;
        }
    }

    public void Dispose()
    {
        b.Dispose();
        a.Dispose();
        Directory.Delete(root, recursive: true);
    }

    [Fact]
    public void EachRunSeesOnlyItsOwnManagersBundlesAndEvents()
    {
        a.Enter();
        NetworkManager.FireEvent(ProtocolConst.ConnectTimeout, new ByteBuffer());
        Logger.Log("line of run A");
        b.Enter();
        Logger.Log("line of run B");

        foreach ((Run run, Run other) in new[] { (a, b), (b, a) })
        {
            run.Enter();
            Assert.Same(run.Facade, AppFacade.Instance);
            Assert.Same(run.Sound, AbstractManager<SoundManager>.Instance);
            Assert.Same(run.Network, AbstractManager<NetworkManager>.Instance);
            Assert.Same(run.Bundles, BundleManager.Instance);
            Assert.Equal("from " + run.Name, Text("greeting.txt"));
            Assert.True(BundleManager.Instance.HasAssetInBundle(run.Only));
            Assert.False(BundleManager.Instance.HasAssetInBundle(other.Only));
            Assert.Equal(run.BgmMuted, AbstractManager<SoundManager>.Instance!.BgmMute);
        }

        b.Enter();
        Assert.Equal(0, NetworkManager.QueuedEventCount);
        b.Player.RunFrames(1);
        a.Enter();
        Assert.Equal(1, NetworkManager.QueuedEventCount);
        a.Player.RunFrames(1);
        Assert.Equal([ProtocolConst.TimeoutToHotFix], a.Messages);
        Assert.Empty(b.Messages);

#if DEBUG
        // The shell's diagnostics exist in debug builds only.
        Assert.Contains("line of run A", a.LogText(), StringComparison.Ordinal);
        Assert.DoesNotContain("line of run B", a.LogText(), StringComparison.Ordinal);
        Assert.Contains("line of run B", b.LogText(), StringComparison.Ordinal);
        Assert.DoesNotContain("line of run A", b.LogText(), StringComparison.Ordinal);
#endif
    }

    [Fact]
    public void EachRunReadsAndWritesOnlyItsOwnSettings()
    {
        a.Enter();
        Settings.SetInt("KZ_SoundEffect", 1);

        b.Enter();
        Assert.Equal(0, Settings.GetInt(SoundManager.BgmMuteKey, 0));
        Assert.False(Settings.HasKey("KZ_SoundEffect"));

        a.Enter();
        Assert.Equal(1, Settings.GetInt(SoundManager.BgmMuteKey, 0));
        Assert.Equal(1, Settings.GetInt("KZ_SoundEffect", 0));
    }

    [Fact]
    public void EndingOneRunTearsDownItsManagersAndLeavesTheOtherRunning()
    {
        a.Enter();
        Assert.Equal("from A", Text("greeting.txt"));
        BundleManager bundlesOfA = a.Bundles;
        Assert.NotEmpty(bundlesOfA.bundles);
        string logOfA = a.LogText();

        a.Player.Dispose();
        b.Enter();
        Logger.Log("line of run B after A ended");
        b.Player.RunFrames(3);

        Assert.False(a.Sound.IsAlive);
        Assert.False(a.Network.IsAlive);
        Assert.Empty(bundlesOfA.bundles);
        Assert.Equal(logOfA, a.LogText());

        Assert.True(b.Sound.IsAlive);
        Assert.Same(b.Sound, AbstractManager<SoundManager>.Instance);
        Assert.Same(b.Bundles, BundleManager.Instance);
        Assert.Equal("from B", Text("greeting.txt"));
        Assert.Equal("second of B", Text("second.txt"));
        Assert.False(AbstractManager<SoundManager>.Instance!.BgmMute);
#if DEBUG
        Assert.Contains("line of run B after A ended", b.LogText(), StringComparison.Ordinal);
#endif
    }

    private static string? Text(string name) => (BundleManager.Instance.GetAsset(name, typeof(TextAsset)) as TextAsset)?.Text;

    /// <summary>One player on its own package and data folders, with its shell set up as the hall would have it.</summary>
    private sealed class Run : IDisposable
    {
        private readonly string logFile;

        public Run(string folder, string name, bool bgmMuted, string only)
        {
            Name = name;
            BgmMuted = bgmMuted;
            Only = only;
            logFile = Path.Combine(folder, "shell.log");
            Player = new HeadlessPlayer(new PlayerOptions
            {
                StreamingAssetsFolder = Path.Combine(folder, "package"),
                PersistentDataFolder = Path.Combine(folder, "data"),
            });
            Logger.OpenLogFile(logFile);
            if (bgmMuted)
            {
                Settings.SetInt(SoundManager.BgmMuteKey, 1);
            }

            // A key of its own: a run that decoded with the other's key would fail its bundle's check.
            EncryptionKey key = EncryptionKey.Generate();
            EncryptionLibrary.UseKey(key);
            AB entry = Store(key, Bundle, ("greeting.txt", "from " + name), ("second.txt", "second of " + name), (only, name));
            var catalogue = new RamManifest();
            catalogue.AddAB(entry);
            RoutineHost host = new SceneObject("RoutineHost").AddComponent<RoutineHost>();
            SceneObject.KeepAcrossScenes(host.SceneObject);
            Routine initiate = host.Run(BundleManager.Instance.Initiate(host, catalogue));
            Assert.True(Player.RunUntilWithinFrames(() => initiate.IsDone, 10), "run " + name + ": the bundle manager did not take its catalogue");

            SceneObject.KeepAcrossScenes(new SceneObject(AppFacade.GameManagerName));
            AppFacade.Instance.StartUp();
            Facade = AppFacade.Instance;
            Sound = AbstractManager<SoundManager>.Instance!;
            Network = AbstractManager<NetworkManager>.Instance!;
            Network.MessageDispatcher = message => Messages.Add(((KeyValuePair<int, ServerNetMsg?>)message).Key);
            Bundles = BundleManager.Instance;
        }

        public string Name { get; }

        public bool BgmMuted { get; }

        /// <summary>An asset only this run's bundle holds.</summary>
        public string Only { get; }

        public HeadlessPlayer Player { get; }

        public AppFacade Facade { get; }

        public SoundManager Sound { get; }

        public NetworkManager Network { get; }

        public BundleManager Bundles { get; }

        public List<int> Messages { get; } = [];

        public void Enter() => Player.World.MakeCurrent();

        public string LogText()
        {
            using var stream = new FileStream(logFile, FileMode.OpenOrCreate, FileAccess.Read, FileShare.ReadWrite);
            using var reader = new StreamReader(stream, Encoding.UTF8);
            return reader.ReadToEnd();
        }

        public void Dispose()
        {
            if (!Player.World.IsDisposed)
            {
                Player.Dispose();
            }
        }

        private static AB Store(EncryptionKey key, string bundle, params (string File, string Text)[] assets)
        {
            var files = new (string Name, AssetKind Kind, string Text)[assets.Length];
            var paths = new string[assets.Length];
            for (int i = 0; i < assets.Length; i++)
            {
                paths[i] = AssetWorld.Root + assets[i].File;
                files[i] = (paths[i], AssetKind.Text, assets[i].Text);
            }

            string file = PathHelper.BundleToLocalFile(bundle);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, EncryptionCodec.Encode(AssetWorld.Container(files), key));
            return new AB { bundle = bundle, hash = "h-" + key.ToBase64()[..8], assets = paths };
        }
    }
}
