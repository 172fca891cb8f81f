using KZ.Engine.Audio;
using KZ.Engine.Platform;

namespace KZ.Engine.Players;

/// <summary>
/// What both players share: the world with its loop, and the run's state the player sets up in that world's
/// services (folders, device profile, screen, settings, sound). Disposing the player ends all of it.
/// </summary>
public abstract class Player : IDisposable
{
    private readonly SettingsFlush settingsFlush;

    protected Player(PlayerOptions options, IClock clock)
    {
        ArgumentNullException.ThrowIfNull(options);
        Options = options;
        World = new World(clock);
        try
        {
            RunServices run = World.Services;
            run.Get<AppFolderSet>().Configure(options.StreamingAssetsFolder, options.PersistentDataFolder, null);
            run.Get<DeviceState>().Platform = options.Platform;
            ScreenState screen = run.Get<ScreenState>();
            screen.Width = options.ScreenWidth;
            screen.Height = options.ScreenHeight;
            run.Get<NetworkState>();
            SettingsSlot settings = run.Get<SettingsSlot>();
            settings.Open(Path.Combine(run.Get<AppFolderSet>().PersistentData, "settings.json"));
            settingsFlush = new SettingsFlush(settings);
            Audio = new AudioSystem(World, options.RecordAudioPath);
        }
        catch
        {
            // A player that cannot start leaves nothing of its run behind, and the flow without its world.
            World.Dispose();
            throw;
        }

        World.AddFrameHook(settingsFlush);
        World.AddFrameHook(Audio);
    }

    public PlayerOptions Options { get; }

    public World World { get; }

    /// <summary>Mixes the world's sound sources; silent unless a device or a recording was attached.</summary>
    public AudioSystem Audio { get; }

    /// <summary>The scenes built by code, for a first scene or a test.</summary>
    public CodeSceneSource CodeScenes => World.Scenes.Code;

    /// <summary>Runs one frame of this player's world (which becomes the calling flow's): the loop, then input reset.</summary>
    public void Step()
    {
        World.RunFrame();
        World.InputState.EndFrame();
    }

    /// <summary>Ends the run: its world and every service it made; the settings are saved and closed, the sound stopped.</summary>
    public virtual void Dispose()
    {
        World.Dispose();
        Audio.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>Writes changed settings once per frame, at its end, so a crash loses at most one frame of them.</summary>
    private sealed class SettingsFlush(SettingsSlot settings) : IFrameHook
    {
        public void OnFrameStart()
        {
        }

        public void OnFrameEnd()
        {
            if (settings.Store is SettingsStore store && store.IsDirty)
            {
                store.Save();
            }
        }
    }
}
