using KZ.Engine;
using KZ.Engine.Content;
using KZ.Engine.Documents;
using KZ.Engine.Java;
using KZ.Engine.Platform.Desktop;
using KZ.Engine.Players;
using KZ.Engine.UI;
using KZ.Shell.Tests.Assets;
using KZ.Shell.Tests.Core;
using QuorinHot;

namespace KZ.Shell.Tests.Boot;

/// <summary>
/// A package with the boot's three panel templates, the update scene's bundle and a channel configuration, a
/// first scene with "InitCanvas" and the boot component, and the desktop stand-ins of the Java side.
/// </summary>
public sealed class BootWorld : IDisposable
{
    public const string FirstScene = "Boot";
    public const string UpdateSceneRoot = "UpdateSceneRoot";

    public const string Config = """
        {"Platform": "android", "Version": "1.0.3", "Language": "zh-CN", "VmsUrl": "http://127.0.0.1:22001",
         "Channel": "dev", "SkipVms": false, "TestHost": "127.0.0.1", "TestPort": 23333}
        """;

    private readonly AssetWorld assets = new();
    private readonly DesktopJavaSide side;
    private readonly List<(LogKind Kind, string Message)> engineLog = [];

    public BootWorld()
    {
        ComponentTypes.Register(typeof(Initial).Assembly);
        side = DesktopJavaSide.Register(assets.Player, new DesktopSdkOptions { AccountName = "boot" });
        PackageReader.Register();
        UICommon.Backend = new EngineDialogBackend();
        string resources = Path.Combine(assets.Package, BuiltinResources.FolderName);
        Directory.CreateDirectory(resources);
        foreach (string panel in new[] { Initial.LogoPanel, Initial.AnnouncePanel, Initial.WujiaPanel })
        {
            File.WriteAllText(Path.Combine(resources, panel + ".prefab"),
                "{\"objects\":[{\"name\":\"" + panel + "\",\"components\":[{\"type\":\"RectTransform\"},{\"type\":\"CanvasGroup\"}]}]}");
        }

        AB scene = assets.Pack("UpdateScene", [], "UpdateScene.scene");
        assets.WriteInpackManifest(scene);
        WriteConfig(Config);
        assets.Player.CodeScenes.Register(FirstScene, _ =>
        {
            var canvas = new SceneObject(Initial.InitCanvasName);
            canvas.AddComponent<Canvas>();
            new SceneObject("Boot").AddComponent<Initial>();
        });
        EngineLog.MessageLogged += Collect;
    }

    public AssetWorld Assets => assets;

    public DesktopJavaSide Side => side;

    public HeadlessPlayer Player => assets.Player;

    public bool InUpdateScene => SceneObject.Find(UpdateSceneRoot) is not null;

    public IEnumerable<string> EngineErrors
    {
        get
        {
            lock (engineLog)
            {
                return engineLog.Where(e => e.Kind is LogKind.Error or LogKind.Exception).Select(e => e.Message).ToList();
            }
        }
    }

    public void WriteConfig(string json) => File.WriteAllText(Path.Combine(assets.Package, "ChannelCfg.byte"), json);

    public static string ConfigWith(string key, string json)
    {
        var config = System.Text.Json.Nodes.JsonNode.Parse(Config)!.AsObject();
        config[key] = System.Text.Json.Nodes.JsonNode.Parse(json);
        return config.ToJsonString();
    }

    /// <summary>
    /// Opens the first scene and runs <paramref name="seconds"/> of simulated time. The configuration is read
    /// off the main thread, so the first frames are spaced in wall time until <paramref name="read"/> says it
    /// was taken (by default: the check address is set).
    /// </summary>
    public void Boot(float seconds, Func<bool>? read = null)
    {
        read ??= () => BaseDefine.Vms_CheckVersion_Url is not null;
        Player.World.Scenes.Load(FirstScene);
        double start = Time.TimeAsDouble;
        Player.RunUntilWithinFrames(Pacing.WithWallTime(read), 10_000);
        Run(seconds - (float)(Time.TimeAsDouble - start));
    }

    public void Run(float seconds) => Player.RunUntilWithinSeconds(static () => false, seconds);

    /// <summary>Runs frames until the condition holds, giving wall time to work on other threads.</summary>
    public void RunUntil(Func<bool> condition, int limit = 2000) =>
        Assert.True(Player.RunUntilWithinFrames(Pacing.WithWallTime(condition), limit), "The condition did not come true.");

    public void Dispose()
    {
        EngineLog.MessageLogged -= Collect;
        side.Dispose();
        JavaBridge.UnregisterClass(PackageReader.JavaName);
        assets.Dispose();
    }

    private void Collect(LogKind kind, string message)
    {
        lock (engineLog)
        {
            engineLog.Add((kind, message));
        }
    }
}
