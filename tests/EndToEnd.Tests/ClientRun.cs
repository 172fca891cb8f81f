using KZ.Engine;
using KZ.Engine.Platform.Desktop;
using KZ.Engine.Players;
using KZ.Engine.UI;

namespace KZ.EndToEnd.Tests;

/// <summary>
/// One start of the client inside the test process: a headless player in real-time mode on the site's
/// package and a data folder, wired as the launcher wires it, in a run of its own. Made in the test method (or
/// its class's constructor), so its run is the current one there.
/// </summary>
public sealed class ClientRun : IDisposable
{
    private readonly List<string> scenes = [];
    private readonly List<(LogKind Kind, string Message)> log = [];
    private readonly DesktopJavaSide side;

    /// <param name="site">The published site whose package the client starts from.</param>
    /// <param name="dataFolder">The run's persistent-data folder.</param>
    /// <param name="sdk">How the desktop publisher SDK answers, or its defaults.</param>
    /// <param name="recordAudioPath">Records the sound mix of the run to this WAV file, as the launcher's "--record-audio" does.</param>
    public ClientRun(UpdateSite site, string dataFolder, DesktopSdkOptions? sdk = null, string? recordAudioPath = null)
    {
        DataFolder = dataFolder;
        Player = new HeadlessPlayer(new PlayerOptions
        {
            StreamingAssetsFolder = site.Package,
            PersistentDataFolder = dataFolder,
            RealTime = true,
            FramesPerSecond = 60,
            RecordAudioPath = recordAudioPath,
        });

        // The engine's log is the run's: listening starts once the player's world is the flow's.
        EngineLog.MessageLogged += Collect;
        Player.World.Scenes.SceneLoaded += scene => scenes.Add(scene.Name);
        side = DesktopJavaSide.Register(Player, sdk ?? new DesktopSdkOptions { AccountName = "tester", WelcomeSeconds = 0 });
        Launcher.Program.Boot(Player, dataFolder);
    }

    public const string HallScene = "HallScene";

    public HeadlessPlayer Player { get; }

    public DesktopJavaSide Side => side;

    public string DataFolder { get; }

    public IReadOnlyList<string> Scenes => scenes;

    public bool InHall => scenes.Contains(HallScene);

    public IEnumerable<string> Errors
    {
        get
        {
            lock (log)
            {
                return log.Where(e => e.Kind is LogKind.Error or LogKind.Exception).Select(e => e.Message).ToList();
            }
        }
    }

    /// <summary>Runs frames until the condition holds; false when <paramref name="seconds"/> of (real-time) game time passed first.</summary>
    public bool RunUntil(Func<bool> condition, double seconds = 60) => Player.RunUntilWithinSeconds(condition, seconds);

    public void RunSeconds(double seconds) => Player.RunUntilWithinSeconds(static () => false, seconds);

    /// <summary>The text of every label on screen, for the tips and the progress screen's info line.</summary>
    public List<string> LabelTexts() => [.. SceneObject.FindComponents<Label>().Where(l => l.SceneObject.ActiveInHierarchy).Select(l => l.Text)];

    public bool Shows(string text) => LabelTexts().Any(t => t.Contains(text, StringComparison.Ordinal));

    /// <summary>Presses the active button whose label reads <paramref name="text"/>.</summary>
    public void Press(string text)
    {
        Button button = SceneObject.FindComponents<Button>()
            .First(b => b.SceneObject.ActiveInHierarchy && b.SceneObject.GetComponentsInChildren<Label>().Any(l => l.Text == text));
        EventSystem.Execute(button.SceneObject, UIEventKind.PointerClick, new PointerEventData());
    }

    public void Dispose()
    {
        EngineLog.MessageLogged -= Collect;
        side.Dispose();
        Player.Dispose();
    }

    /// <summary>The engine's process-wide caches and switches; the shell's state belongs to the run and needs no clearing.</summary>

    private void Collect(LogKind kind, string message)
    {
        lock (log)
        {
            log.Add((kind, message));
        }
    }
}
