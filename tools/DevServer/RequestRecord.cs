namespace KZ.Tools.DevServer;

/// <summary>
/// One request as a server handled it. <see cref="Bytes"/> counts body bytes written to the client;
/// <see cref="Aborted"/> is true when the connection was dropped (an injected fault or a client that went away);
/// <see cref="Range"/> is the byte range the client asked for, if any.
/// </summary>
public sealed record RequestRecord(ServerKind Server, string Method, string Path, int Status, long Bytes, bool Aborted, string? Range = null)
{
    public override string ToString() =>
        $"[{Server.ToString().ToLowerInvariant()}] {Method} {Path}{(Range is null ? "" : " " + Range)} {Status}{(Aborted ? " aborted" : "")} {Bytes} B";
}
