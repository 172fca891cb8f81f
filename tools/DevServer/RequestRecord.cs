namespace KZ.Tools.DevServer;

/// <summary>
/// One request as a server handled it. <see cref="Bytes"/> counts body bytes written to the client;
/// <see cref="Aborted"/> is true when the connection was dropped (an injected fault or a client that went away).
/// </summary>
public sealed record RequestRecord(ServerKind Server, string Method, string Path, int Status, long Bytes, bool Aborted)
{
    public override string ToString() =>
        $"[{Server.ToString().ToLowerInvariant()}] {Method} {Path} {Status}{(Aborted ? " aborted" : "")} {Bytes} B";
}
