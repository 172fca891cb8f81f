using KZ.Engine;
using KZ.Shell.Tests.Core;

namespace KZ.Shell.Tests.Sdk;

/// <summary>
/// A shell world with the SDK bridge's process-wide state reset, the engine log collected, and optionally the
/// desktop stand-ins of the Java side registered; torn down with the test.
/// </summary>
public sealed class SdkWorld : IDisposable
{
    private readonly ShellWorld world = new();
    private readonly List<(LogKind Kind, string Message)> log = [];
    private DesktopJavaSide? side;

    public SdkWorld()
    {
        ResetSdk();
        EngineLog.MessageLogged += Collect;
    }

    public string Data => world.Data;

    public HeadlessPlayer Player => world.Player;

    public DesktopJavaSide Side => side ?? throw new InvalidOperationException("The desktop stand-ins are not registered.");

    public IReadOnlyList<(LogKind Kind, string Message)> Log => log;

    public DesktopJavaSide RegisterDesktop(DesktopSdkOptions? options = null)
    {
        side?.Dispose();
        side = DesktopJavaSide.Register(Player, options);
        return side;
    }

    public void Frames(int count) => world.Frames(count);

    public IEnumerable<string> Messages(LogKind kind)
    {
        foreach ((LogKind k, string message) in log)
        {
            if (k == kind)
            {
                yield return message;
            }
        }
    }

    public void Dispose()
    {
        EngineLog.MessageLogged -= Collect;
        side?.Dispose();
        world.Dispose();
        ResetSdk();
    }

    private void Collect(LogKind kind, string message)
    {
        lock (log)
        {
            log.Add((kind, message));
        }
    }

    private static void ResetSdk()
    {
        AndroidCommunication.Reset();
        BasicInfoSaveHelper.Reset();
        SystemTimeHelper.Reset();
        PlayerStatTool.Port = PlayerStatTool.StatPort;
        CrashReporter.Shutdown();
    }
}
