namespace KZ.Tools.ContentBuilder;

/// <summary>One bundle as the content folder describes it.</summary>
/// <param name="Bundle">The bundle's name.</param>
/// <param name="Priority">The bundle's download priority.</param>
/// <param name="Dependencies">The bundles it needs loaded first.</param>
/// <param name="Assets">Its assets, as paths inside the content folder.</param>
/// <param name="File">The prebuilt bundle container, a path inside the content folder, or null.</param>
/// <param name="Inpack">Whether the installed package carries the bundle.</param>
public sealed record BundleSource(string Bundle, uint Priority, string[] Dependencies, string[] Assets, string? File, bool Inpack);
