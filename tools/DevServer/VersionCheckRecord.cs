namespace KZ.Tools.DevServer;

/// <summary>One version check as the server received and answered it.</summary>
public sealed record VersionCheckRecord(string Platform, string ClientVersion, VersionAnswer Answer);
