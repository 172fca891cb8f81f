using System.Runtime.CompilerServices;
using KZ.Engine;
using KZ.Engine.Audio;
using KZ.Engine.Content;
using KZ.Engine.Documents;
using KZ.Engine.Players;
using QRFramework;

namespace KZ.Shell.Tests.Audio;

/// <summary>
/// A headless player whose package holds the real "AudioSourcePrefab" template and the test's clips as
/// built-in resources, with the registry started (sound manager, then network manager) the way the script host
/// starts it. <see cref="Restart"/> ends the run and starts a new one on the same folders.
/// </summary>
internal sealed class SoundWorld : IDisposable
{
    public const int Fps = 30;

    /// <summary>Output sample frames per game frame.</summary>
    public const int FramesPerGameFrame = AudioSystem.SampleRate / Fps;

    private readonly string? recordPath;

    public SoundWorld(string? recordPath = null)
    {
        this.recordPath = recordPath;
        Root = Path.Combine(Path.GetTempPath(), "kz-sound-tests", Guid.NewGuid().ToString("N"));
        Package = Path.Combine(Root, "package");
        Data = Path.Combine(Root, "data");
        Directory.CreateDirectory(Resources);
        File.Copy(Path.Combine(RepositoryRoot(), "content", "package", "Resources", SoundManager.PrefabName + ".prefab"),
            Path.Combine(Resources, SoundManager.PrefabName + ".prefab"));
        Player = Open();
    }

    public string Root { get; }

    public string Package { get; }

    public string Data { get; }

    public string Resources => Path.Combine(Package, BuiltinResources.FolderName);

    public HeadlessPlayer Player { get; private set; }

    /// <summary>What the mix sent out since the run began.</summary>
    public Capture Mix { get; private set; } = null!;

    public SoundManager Sound => AbstractManager<SoundManager>.Instance
        ?? throw new InvalidOperationException("The sound manager is not registered; call StartManagers first.");

    public static string RepositoryRoot([CallerFilePath] string here = "")
    {
        string? folder = Path.GetDirectoryName(here);
        while (folder is not null && !File.Exists(Path.Combine(folder, "KZ.slnx")))
        {
            folder = Path.GetDirectoryName(folder);
        }

        return folder ?? throw new InvalidOperationException("The repository root (with KZ.slnx) is not above the test source.");
    }

    /// <summary>A clip file in the package's built-in resources.</summary>
    public void AddClip(string fileName, AudioSamples sound) => File.WriteAllBytes(Path.Combine(Resources, fileName), WavWriter.Encode(sound));

    public void AddFile(string fileName, byte[] bytes) => File.WriteAllBytes(Path.Combine(Resources, fileName), bytes);

    /// <summary>The persistent "GameManager" object, a resource manager, and the registry's start-up.</summary>
    public SoundManager StartManagers()
    {
        SceneObject.KeepAcrossScenes(new SceneObject(AppFacade.GameManagerName));
        SceneObject.KeepAcrossScenes(new SceneObject("ResManager"));
        SceneObject.Find("ResManager")!.AddComponent<ResManager>();
        AppFacade.Instance.StartUp();
        return Sound;
    }

    public void Frames(int count) => Player.RunFrames(count);

    public void Seconds(double seconds) => Player.RunFrames((int)Math.Round(seconds * Fps));

    /// <summary>Ends this run (settings are saved as the player closes) and starts a new run on the same folders.</summary>
    public void Restart()
    {
        Close();
        Player = Open();
    }

    public void Dispose()
    {
        Close();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>A mono clip holding one value throughout, so a mix of clips can be checked sample by sample.</summary>
    public static AudioSamples Constant(string name, float value, double seconds) =>
        AudioSamples.Generate(name, AudioSystem.SampleRate, (int)Math.Round(seconds * AudioSystem.SampleRate), _ => value);

    private HeadlessPlayer Open()
    {
        var player = new HeadlessPlayer(new PlayerOptions
        {
            FramesPerSecond = Fps,
            StreamingAssetsFolder = Package,
            PersistentDataFolder = Data,
            RecordAudioPath = recordPath,
        });
        Mix = new Capture();
        player.Audio.AddOutput(Mix);
        ComponentTypes.Register(typeof(SoundManager).Assembly);
        return player;
    }

    private void Close()
    {
        Player.Dispose();
    }

    /// <summary>Keeps the mix in memory for the tests to read.</summary>
    internal sealed class Capture : IAudioOutput
    {
        private readonly List<float> samples = [];

        public int Frames => samples.Count / 2;

        public float Left(int frame) => samples[frame * 2];

        /// <summary>The largest magnitude of the left channel over output frames [first, first + count).</summary>
        public float Peak(int first, int count)
        {
            float peak = 0;
            for (int i = first; i < first + count; i++)
            {
                peak = Math.Max(peak, Math.Abs(samples[i * 2]));
            }

            return peak;
        }

        /// <summary>The output frame at which game frame <paramref name="gameFrame"/> began.</summary>
        public static int At(int gameFrame) => gameFrame * FramesPerGameFrame;

        public void Write(ReadOnlySpan<float> stereo)
        {
            foreach (float value in stereo)
            {
                samples.Add(value);
            }
        }

        public void Dispose()
        {
        }
    }
}
