using KZ.Engine;
using KZ.Engine.Platform;

namespace QRFramework;

/// <summary>Framework constants offered to the game logic, and the few settings each run keeps for itself.</summary>
public static class AppConst
{
    public const bool DebugMode = false;
    public const int TimerInterval = 1;
    public const int GameFrameRate = 30;
    public const string AppName = "KZ";
    public const string LuaTempDir = "Lua/";
    public const string AppPrefix = "KZ_";

    /// <summary>The engine's customary bundle extension; the shell's own bundles use ".tt".</summary>
    public const string ExtName = ".bundle";

    public const string AssetDir = "StreamingAssets";
    public const string WebUrl = "http://127.0.0.1:6688/";

    /// <summary>The game server's port unless a run sets its own.</summary>
    public const int DefaultSocketPort = 23333;

    /// <summary>The game server's address unless a run sets its own; the development server listens on loopback.</summary>
    public const string DefaultSocketAddress = "127.0.0.1";

    /// <summary>The current run's user id.</summary>
    public static string UserId
    {
        get => Run.UserId;
        set => Run.UserId = value;
    }

    /// <summary>The game server's port in the current run.</summary>
    public static int SocketPort
    {
        get => Run.SocketPort;
        set => Run.SocketPort = value;
    }

    /// <summary>The game server's address in the current run.</summary>
    public static string SocketAddress
    {
        get => Run.SocketAddress;
        set => Run.SocketAddress = value;
    }

    public static string FrameworkRoot => AppFolders.AppData + "/" + AppName;

    private static RunState Run => RunServices.Current.Get<RunState>();

    private sealed class RunState
    {
        public string UserId = "";
        public int SocketPort = DefaultSocketPort;
        public string SocketAddress = DefaultSocketAddress;
    }
}
