using KZ.Engine;
using KZ.Engine.Platform.Desktop;
using KZ.Engine.Players;
using QuorinHot;

namespace KZ.Bench.Update;

/// <summary>
/// One start of the client in this process, as the launcher wires it: a headless player in real-time mode on
/// a package and a data folder, in a run of its own.
/// </summary>
internal sealed class UpdateClient : IDisposable
{
    private readonly DesktopJavaSide side;

    public UpdateClient(string package, string dataFolder, int framesPerSecond)
    {
        Player = new HeadlessPlayer(new PlayerOptions
        {
            StreamingAssetsFolder = package,
            PersistentDataFolder = dataFolder,
            RealTime = true,
            FramesPerSecond = framesPerSecond,
        });
        side = DesktopJavaSide.Register(Player, new DesktopSdkOptions { AccountName = "bench", WelcomeSeconds = 0 });
        Launcher.Program.Boot(Player, dataFolder);
    }

    public HeadlessPlayer Player { get; }

    /// <summary>The planner has handed over: the code fetch's object exists.</summary>
    public static bool LoadedOver => SceneObject.FindComponents<HotFixCodeManager>().Count > 0;

    public static DownloadManager? Planner
    {
        get
        {
            var planners = SceneObject.FindComponents<DownloadManager>();
            return planners.Count > 0 ? planners[0] : null;
        }
    }

    /// <summary>Runs frames until the condition holds.</summary>
    /// <exception cref="TimeoutException">It did not hold within <paramref name="seconds"/> of (real-time) game time.</exception>
    public void RunUntil(Func<bool> condition, double seconds, string what)
    {
        if (!Player.RunUntilWithinSeconds(condition, seconds))
        {
            throw new TimeoutException($"The client did not reach {what} within {seconds} s.");
        }
    }

    public void Dispose()
    {
        side.Dispose();
        Player.Dispose();
    }
}
