namespace KZ.Engine.Platform.Desktop;

/// <summary>How the desktop stand-ins of the Java side behave; the defaults serve a player at the window.</summary>
public sealed record DesktopSdkOptions
{
    /// <summary>
    /// Signs a new player in under this name without showing the login panel (headless runs, tests). A
    /// remembered account still signs in silently.
    /// </summary>
    public string? AccountName { get; init; }

    /// <summary>Reported as the free storage in bytes instead of the free space of the persistent-data volume.</summary>
    public long? FreeStorageBytes { get; init; }

    /// <summary>Files tried in order for the machine identifier; absent for the operating system's usual places.</summary>
    public IReadOnlyList<string>? MachineIdFiles { get; init; }

    /// <summary>Seconds the "signed in as" notice stays after a silent sign-in.</summary>
    public double WelcomeSeconds { get; init; } = 3.0;
}
