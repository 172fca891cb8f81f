using System.Globalization;
using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using KZ.Bench.Update;
using KZ.Engine;
using KZ.Engine.Animation;
using KZ.Engine.Platform.Desktop;
using KZ.Engine.Players;
using KZ.Engine.UI;
using KZ.Tools.DevServer;
using KZ.Tools.DevServer.Game;
using KZ.Tools.DevServer.Sample;

namespace KZ.Bench.Battle;

/// <summary>
/// One headless frame of the sample's own battle, as a player gets it: the sample built and updated to 1.0.1 from the
/// development servers (on free ports), the game logic loaded by the script host, the hall's battle button pressed, and
/// the battle scene with the real content (characters with animators and the skeletal golem, effects, the enemies'
/// behaviour tree, the game's rules) measured in its turns, on simulated time. Each iteration plays a new battle from
/// the hall and measures its frames once the characters have walked in and each has had a turn or so, so the texts
/// their events send have been made once.
/// </summary>
[MemoryDiagnoser]
[InvocationCount(FramesPerIteration)]
public class BattleFrameBenchmark
{
    /// <summary>
    /// Six and a half seconds of game time. With the frames before them it stays within eleven turns of about 1.3 s,
    /// fewer than the shortest battle has.
    /// </summary>
    public const int FramesPerIteration = 200;

    /// <summary>The walk-in and settling (1.4 s), then six turns: the frames measured start after them.</summary>
    private const int WarmUpFrames = 240;

    private const string BattleButton = "Btn_Battle";

    /// <summary>The result panel's way back to the hall.</summary>
    private const string ResultBackButton = "Btn_Back";
    private string root = "";
    private GameServer? game;
    private DevServers? servers;
    private HeadlessPlayer? player;
    private DesktopJavaSide? side;

    [GlobalSetup]
    public void Setup()
    {
        root = Directory.CreateTempSubdirectory("kz-bench-battle-").FullName;
        string site = Path.Combine(Path.GetTempPath(), "kz-bench-battle-site");
        SampleBuild.EnsureBuilt(new SampleBuildOptions(SampleBuild.DefaultContentFolder, SampleBuild.DefaultCodeFolder, site)
        {
            Log = line => Console.WriteLine("sample: " + line),
        });
        game = new GameServer(new GameServerOptions { Port = 0 });
        game.Start();
        servers = DevServers.StartAsync(DevServerOptions.OnFreePorts(site) with
        {
            GateUrl = "127.0.0.1:" + game.Port.ToString(CultureInfo.InvariantCulture),
        }).GetAwaiter().GetResult();
        string package = Path.Combine(root, "package");
        UpdateFixture.Copy(SampleBuild.PackageFolder(site), package);
        string channel = Path.Combine(package, "ChannelCfg.byte");
        JsonObject config = JsonNode.Parse(File.ReadAllText(channel))!.AsObject();
        config["VmsUrl"] = servers.VersionServer.GetLeftPart(UriPartial.Authority);
        File.WriteAllText(channel, config.ToJsonString());

        string data = Path.Combine(root, "data");
        // Real time for the boot's downloads; the battle flow switches the run to simulated time when its battle begins.
        player = new HeadlessPlayer(new PlayerOptions { StreamingAssetsFolder = package, PersistentDataFolder = data, RealTime = true });
        side = DesktopJavaSide.Register(player, new DesktopSdkOptions { AccountName = "bench", WelcomeSeconds = 0 });
        Launcher.Program.Boot(player, data);
        RunUntil(() => Find<Button>(BattleButton) is not null, 120 * 30, "the hall with its battle button");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        side?.Dispose();
        player?.Dispose();
        servers?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        game?.Dispose();
        Directory.Delete(root, recursive: true);
    }

    /// <summary>Back in the hall (after the last iteration's battle), presses the battle button and plays the first turns.</summary>
    [IterationSetup]
    public void StartBattle()
    {
        BackInTheHall();
        if (!player!.World.UseSimulatedTime())
        {
            throw new InvalidOperationException("The headless player cannot run on simulated time; the frames would be paced.");
        }

        Find<Button>(BattleButton)!.OnClick.Invoke();
        RunUntil(() => Find<BattleMgrMono>(null) is not null && Find<Animator>(null) is not null, 60 * 30, "the battle scene");
        player.RunFrames(WarmUpFrames);
    }

    /// <summary>The battle must still be on, or the figure would hold the result panel and the way back.</summary>
    [IterationCleanup]
    public void CheckBattle()
    {
        if (Find<BattleMgrMono>(null) is null)
        {
            throw new InvalidOperationException($"The battle ended within {WarmUpFrames + FramesPerIteration} frames; measure fewer frames.");
        }
    }

    [Benchmark]
    public void Frame() => player!.Step();

    /// <summary>Plays on until the last battle has been reported and the hall is back, leaving the result panel as a player would.</summary>
    public void BackInTheHall() =>
        RunUntil(
            () =>
            {
                if (Find<Button>(ResultBackButton) is { } back && back.IsInteractable())
                {
                    back.OnClick.Invoke();
                }

                return Find<BattleMgrMono>(null) is null && Find<Button>(BattleButton) is not null;
            },
            120 * 30,
            "the hall after the last battle");

    private static T? Find<T>(string? namePrefix)
        where T : Component
    {
        foreach (T component in SceneObject.FindComponents<T>())
        {
            if (namePrefix is null || component.SceneObject.Name.StartsWith(namePrefix, StringComparison.Ordinal))
            {
                return component;
            }
        }

        return null;
    }

    private void RunUntil(Func<bool> condition, int frames, string what)
    {
        if (!player!.RunUntilWithinFrames(condition, frames))
        {
            throw new TimeoutException($"The client did not reach {what} within {frames} frames.");
        }
    }
}
