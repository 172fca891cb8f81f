using KZ.Engine;
using KZ.Engine.CrashReports;
using KZ.Engine.Platform.Desktop;
using KZ.Engine.Players;
using KZ.Shell.Tests.Core;

namespace KZ.Shell.Tests.Sdk;

/// <summary>
/// A shell world with the engine log collected and optionally the desktop stand-ins of the Java side
/// registered; torn down with the test.
/// </summary>
public sealed class SdkWorld : IDisposable
{
    private readonly ShellWorld world = new();
    private readonly List<(LogKind Kind, string Message)> log = [];
    private DesktopJavaSide? side;

    public SdkWorld()
    {
        CrashReporter.Shutdown();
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

    /// <summary>A later start of the app on the same folders: a new run, the Java side as it was registered.</summary>
    public void Restart() => world.Restart();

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
    }

    private void Collect(LogKind kind, string message)
    {
        lock (log)
        {
            log.Add((kind, message));
        }
    }
}
