namespace KZ.Tools.DevServer;

public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "game")
        {
            return await Game.GameServerCommand.RunAsync(args[1..]);
        }

        (DevServerCommand? command, string? error) = DevServerCommandLine.Parse(args);
        if (command is null)
        {
            (error is null ? Console.Out : Console.Error).WriteLine(error is null ? DevServerCommandLine.Usage : error + Environment.NewLine + DevServerCommandLine.Usage);
            return error is null ? 0 : 2;
        }

        if (command.Serve is not DevServerOptions options)
        {
            return await AdminClient.SendAsync(command, Console.Out, Console.Error);
        }

        using var shutdown = new ShutdownSignal();
        try
        {
            await using DevServers servers = await DevServers.StartAsync(options with { Log = Console.WriteLine });
            Console.WriteLine(servers.Describe());
            await shutdown.Task;
            return 0;
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
    }
}
