namespace KZ.Client;

/// <summary>What one run of the client is asked to do; read from the command line by <see cref="ClientCommandLine"/>.</summary>
public sealed record LaunchOptions
{
    public bool Headless { get; init; }

    /// <summary>Frames to run before quitting; absent runs until the window closes.</summary>
    public int? Frames { get; init; }

    public string? ScreenshotPath { get; init; }

    /// <summary>Where to record the sound mix as WAV; absent records nothing.</summary>
    public string? RecordAudioPath { get; init; }

    /// <summary>The desktop sign-in's account; absent shows the sign-in panel to a new player.</summary>
    public string? AccountName { get; init; }

    /// <summary>The game plays from the hall through one battle on its own and back, then quits.</summary>
    public bool Autoplay { get; init; }

    /// <summary>A recorded battle to play again (implies <see cref="Autoplay"/>).</summary>
    public string? ReplayPath { get; init; }

    /// <summary>Where to write the replay of the battle played.</summary>
    public string? RecordReplayPath { get; init; }

    /// <summary>Where an automatic run saves pictures of its moments; absent saves none.</summary>
    public string? ShotsFolder { get; init; }

    public string DataFolder { get; init; } = DefaultDataFolder();

    /// <summary>The installed package; absent takes the program's own (the client's beside it, the launcher's sample).</summary>
    public string? PackageFolder { get; init; }

    public static string DefaultDataFolder() =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "KZ");
}
