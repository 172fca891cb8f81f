using KZ.Engine.Platform;

namespace KZ.Engine.Players;

/// <summary>How a player sets up the world: frame rate, clock and the app folders.</summary>
public sealed record PlayerOptions
{
    public int FramesPerSecond { get; init; } = 30;

    /// <summary>
    /// Headless only: run on the wall clock (for tests that wait on real I/O) instead of simulated time, until the run
    /// asks for simulated time (<see cref="World.UseSimulatedTime"/>).
    /// </summary>
    public bool RealTime { get; init; }

    /// <summary>The installed package folder.</summary>
    public required string StreamingAssetsFolder { get; init; }

    /// <summary>The writable data folder.</summary>
    public required string PersistentDataFolder { get; init; }

    public PlatformKind Platform { get; init; } = PlatformKind.AndroidPlayer;

    public int ScreenWidth { get; init; } = 1280;

    public int ScreenHeight { get; init; } = 720;

    /// <summary>Records the sound mix to this WAV file while the player runs.</summary>
    public string? RecordAudioPath { get; init; }
}
