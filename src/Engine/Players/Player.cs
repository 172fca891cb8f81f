namespace KZ.Engine;

/// <summary>What both players share: folders, settings, device profile and the world with its loop.</summary>
public abstract class Player : IDisposable
{
    private readonly SettingsFlush settingsFlush = new();

    protected Player(PlayerOptions options, IClock clock)
    {
        ArgumentNullException.ThrowIfNull(options);
        Options = options;
        AppFolders.Configure(options.StreamingAssetsFolder, options.PersistentDataFolder);
        DeviceProfile.Platform = options.Platform;
        Screen.Width = options.ScreenWidth;
        Screen.Height = options.ScreenHeight;
        Input.Reset();
        Audio = new AudioSystem(options.RecordAudioPath);
        Settings.Open();
        World = new World(clock);
        World.AddFrameHook(settingsFlush);
        World.AddFrameHook(Audio);
    }

    public PlayerOptions Options { get; }

    public World World { get; }

    /// <summary>Mixes the world's sound sources; silent unless a device or a recording was attached.</summary>
    public AudioSystem Audio { get; }

    /// <summary>The scenes built by code, for a first scene or a test.</summary>
    public CodeSceneSource CodeScenes => World.Scenes.Code;

    /// <summary>Runs one frame: input, the world's loop, input reset.</summary>
    public void Step()
    {
        World.RunFrame();
        Input.EndFrame();
    }

    public virtual void Dispose()
    {
        World.Dispose();
        Audio.Dispose();
        Settings.Close();
        GC.SuppressFinalize(this);
    }

    /// <summary>Writes changed settings once per frame, at its end, so a crash loses at most one frame of them.</summary>
    private sealed class SettingsFlush : IFrameHook
    {
        public void OnFrameStart()
        {
        }

        public void OnFrameEnd()
        {
            if (Settings.IsOpen && Settings.Store.IsDirty)
            {
                Settings.Save();
            }
        }
    }
}
