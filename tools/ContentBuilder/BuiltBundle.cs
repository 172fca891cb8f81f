namespace KZ.Tools.ContentBuilder;

/// <summary>A bundle in its stored form (what the local store keeps) and its packed form (what travels).</summary>
public sealed record BuiltBundle(BundleSource Source, byte[] Stored, byte[] Packed, string Hash);
