namespace KZ.Tools.DevServer;

/// <summary>The version server's answer, member for member as the client reads it.</summary>
public sealed record VersionAnswer(
    string? AbUrl,
    string? DllUrl,
    bool ForceUpdate,
    bool NeedUpdate,
    int TargetVersion,
    bool Active,
    string? GateUrl,
    bool BuilderHashes = false);
