namespace KZ.Tools.DevServer;

public static class Program
{
    public static int Main(string[] args) =>
        args.Length > 0 && args[0] == "game" ? Game.GameServerCommand.Run(args[1..]) : 0;
}
