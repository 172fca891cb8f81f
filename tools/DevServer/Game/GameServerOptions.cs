using QRFramework;

namespace KZ.Tools.DevServer.Game;

/// <summary>How the development game server listens and how patient it is with its clients.</summary>
public sealed record GameServerOptions
{
    /// <summary>Address to listen on; loopback unless told otherwise.</summary>
    public string Host { get; init; } = "127.0.0.1";

    /// <summary>Port to listen on; 0 picks a free one (see <see cref="GameServer.Port"/>).</summary>
    public int Port { get; init; } = AppConst.DefaultSocketPort;

    /// <summary>A session whose connection sends no heartbeat for this long is dropped (three missed beats of 10 s).</summary>
    public TimeSpan HeartbeatTimeout { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>How long a session without a connection can still be resumed.</summary>
    public TimeSpan ResumeWindow { get; init; } = TimeSpan.FromMinutes(2);

    /// <summary>Interval of the timer push started by <see cref="SampleOps.StartPush"/> when the request names none.</summary>
    public TimeSpan PushInterval { get; init; } = TimeSpan.FromSeconds(1);

    /// <summary>Largest frame body accepted from a client.</summary>
    public int MaxBodyLength { get; init; } = 1024 * 1024;

    /// <summary>Length of the session keys handed out: 16, 24 or 32.</summary>
    public int SessionKeyLength { get; init; } = 16;

    /// <summary>The server time written into every response, in milliseconds.</summary>
    public Func<long> ServerTimeMs { get; init; } = () => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    /// <summary>Receives one line per notable event (sessions, drops, refusals); silent when unset.</summary>
    public Action<string>? Log { get; init; }
}
