/*
 * Runs a game server until the shutdown signal completes and turns the outcome into an exit code.
 * A SocketException while starting, such as a port already in use, becomes a message and the
 * failure code; other exceptions reach the caller.
 */
using System.Net.Sockets;
using KZ.CommandLine;

namespace KZ.Tools.DevServer.Game;

/// <summary>The game server alone (<c>game [--host H] [--port P]</c>), until Ctrl+C or SIGTERM.</summary>
public static class GameServerCommand
{
    public static async Task<int> RunAsync(GameServerOptions options, TextWriter errors)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(errors);
        using var shutdown = new ShutdownSignal();
        // Declared after the signal and so disposed before it.
        using var server = new GameServer(options);
        try
        {
            server.Start();
        }
        catch (SocketException error)
        {
            errors.WriteLine($"The game server cannot listen on {options.Host}:{options.Port}: {error.Message}");
            return ExitCodes.Failure;
        }

        await shutdown.Task;
        return ExitCodes.Success;
    }
}
