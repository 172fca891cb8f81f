namespace KZ.Tools.ContentBuilder;

/// <summary>One bundle as the content folder describes it.</summary>
/// <param name="File">The prebuilt bundle container, a path inside the content folder, or null.</param>
public sealed record BundleSource(string Bundle, uint Priority, string[] Dependencies, string[] Assets, string? File, bool Inpack);
