using System.Globalization;

namespace KZ.Tools.DevServer.Game;

/// <summary>The command line of the game server alone: <c>game [--host H] [--port P]</c>, until Ctrl+C or SIGTERM.</summary>
public static class GameServerCommand
{
    public static async Task<int> RunAsync(string[] args)
    {
        ArgumentNullException.ThrowIfNull(args);
        var options = new GameServerOptions { Log = Console.WriteLine };
        for (int i = 0; i < args.Length; i++)
        {
            string? value = i + 1 < args.Length ? args[i + 1] : null;
            switch (args[i])
            {
                case "--host" when value is not null:
                    options = options with { Host = value };
                    i++;
                    break;
                case "--port" when int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int port) && port <= 65535:
                    options = options with { Port = port };
                    i++;
                    break;
                default:
                    Console.Error.WriteLine("usage: game [--host H] [--port P]");
                    return 2;
            }
        }

        using var shutdown = new ShutdownSignal();
        using var server = new GameServer(options);
        server.Start();
        await shutdown.Task;
        return 0;
    }
}
