namespace KZ.Tools.ContentBuilder;

/// <summary>What <c>build</c> and <c>publish</c> read and where they write.</summary>
/// <param name="ContentFolder">The content folder the package and the versions are built from.</param>
/// <param name="OutputFolder">Holds "package" (the installed package folder) and "versions/VERSION" (server trees).</param>
/// <param name="Version">The content version the build is published as.</param>
/// <param name="KeyFile">The bundle key, created on first use; kept out of the repository.</param>
/// <param name="CodeFolder">Where ZEZozAve.dll (and its .pdb) are taken from, or null for none.</param>
/// <param name="Preset">The LZMA preset (0 to 9) the packed files are written with.</param>
public sealed record BuildOptions(string ContentFolder, string OutputFolder, string Version, string KeyFile, string? CodeFolder, int Preset)
{
    /// <summary>How many bundles are packed and diffed at once (fewer diffs when memory is short); the output does not depend on it.</summary>
    public int Jobs { get; init; } = Environment.ProcessorCount;

    /// <summary>How many of the versions published before this one <c>publish</c> makes patches from, newest first.</summary>
    public int PatchFrom { get; init; } = 1;
}
