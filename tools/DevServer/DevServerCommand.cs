using KZ.Tools.DevServer.Game;

namespace KZ.Tools.DevServer;

/// <summary>
/// What the command line asks for: serve with <see cref="Serve"/>; run the game server alone with
/// <see cref="Game"/>; or send one setting to a running version server (<see cref="AdminPath"/> with
/// <see cref="AdminValue"/> at <see cref="AdminServer"/>).
/// </summary>
public sealed record DevServerCommand
{
    public DevServerOptions? Serve { get; init; }

    public GameServerOptions? Game { get; init; }

    public Uri? AdminServer { get; init; }

    public string? AdminPath { get; init; }

    public string? AdminValue { get; init; }
}
