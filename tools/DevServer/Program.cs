/*
 * Parses the command line and runs one of three things: the game server alone, the development
 * servers until a shutdown signal, or a single command passed to the admin client. RunAsync takes
 * its writers as parameters and Main hands it the console's, so all three paths report through the
 * same pair.
 */
using KZ.CommandLine;
using KZ.Tools.DevServer.Game;

namespace KZ.Tools.DevServer;

/// <summary>The development servers on their own. Exit codes: 0 stopped by a signal or setting sent, 1 failed, 2 bad arguments.</summary>
public static class Program
{
    public static Task<int> Main(string[] args) => RunAsync(args, Console.Out, Console.Error);

    public static Task<int> RunAsync(IReadOnlyList<string> args, TextWriter output, TextWriter errors)
    {
        var line = new DevServerCommandLine(command => ExecuteAsync(command, output, errors));
        return CommandLineRules.InvokeAsync(line.Program, args, output, errors);
    }

    private static async Task<int> ExecuteAsync(DevServerCommand command, TextWriter output, TextWriter errors)
    {
        if (command.Game is GameServerOptions game)
        {
            return await GameServerCommand.RunAsync(game with { Log = output.WriteLine }, errors);
        }

        if (command.Serve is not DevServerOptions options)
        {
            return await AdminClient.SendAsync(command, output, errors);
        }

        // Outlives the servers: they are disposed on leaving the try block, this only when the
        // method ends.
        using var shutdown = new ShutdownSignal();
        try
        {
            await using DevServers servers = await DevServers.StartAsync(options with { Log = output.WriteLine });
            output.WriteLine(servers.Describe());
            await shutdown.Task;
            return ExitCodes.Success;
        }
        catch (InvalidOperationException e)
        {
            // Only InvalidOperationException becomes a message and exit code 1; any other
            // exception leaves this method.
            errors.WriteLine(e.Message);
            return ExitCodes.Failure;
        }
    }
}
