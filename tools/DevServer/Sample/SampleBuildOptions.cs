namespace KZ.Tools.DevServer.Sample;

/// <summary>What the first-run build of the sample reads and where it writes.</summary>
public sealed record SampleBuildOptions(string ContentFolder, string CodeFolder, string OutputFolder)
{
    /// <summary>Replaces the package's "VmsUrl", so a test's package points at its own version server.</summary>
    public string? VmsUrl { get; init; }

    /// <summary>Also publish version 1.0.1 with patches from 1.0.0; without it the package's content is the newest version.</summary>
    public bool WithUpdate { get; init; } = true;

    public Action<string>? Log { get; init; }
}
