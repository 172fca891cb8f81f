using KZ.Client;

namespace KZ.Launcher;

/// <summary>The launcher's command line: a client run, plus where the sample is built and who runs the servers.</summary>
public sealed record LauncherOptions(LaunchOptions Client)
{
    /// <summary>Where the first-run build puts the sample package and its published versions.</summary>
    public string SampleFolder { get; init; } = DefaultSampleFolder();

    public ServerMode Servers { get; init; } = ServerMode.Embedded;

    public static string DefaultSampleFolder() =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "KZ-sample");
}
