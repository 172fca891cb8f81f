using KZ.Engine;

namespace QRFramework;

/// <summary>Framework constants offered to the game logic.</summary>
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

    public static string UserId { get; set; } = "";

    public static int SocketPort { get; set; } = 23333;

    /// <summary>The game server's address; the development server listens on loopback.</summary>
    public static string SocketAddress { get; set; } = "127.0.0.1";

    public static string FrameworkRoot => AppFolders.AppData + "/" + AppName;
}
