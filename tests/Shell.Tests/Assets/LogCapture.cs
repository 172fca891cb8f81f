using System.Text;
using KZ.Engine;
using QuorinHot;

namespace KZ.Shell.Tests.Assets;

/// <summary>The shell's diagnostics and the engine's log while the capture is open.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly string file = Path.Combine(Path.GetTempPath(), "kz-assets-log-" + Guid.NewGuid().ToString("N") + ".txt");
    private readonly List<string> engine = [];

    public LogCapture()
    {
        Logger.OpenLogFile(file);
        EngineLog.MessageLogged += Record;
    }

    /// <summary>Messages the engine's log received as errors.</summary>
    public IReadOnlyList<string> EngineErrors => engine;

    /// <summary>The shell's diagnostics so far, one per line, without their time and level.</summary>
    public List<string> Lines()
    {
        using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream, Encoding.UTF8);
        var lines = new List<string>();
        while (reader.ReadLine() is string line)
        {
            int level = line.IndexOf("] ", StringComparison.Ordinal);
            lines.Add(level < 0 ? line : line[(level + 2)..]);
        }

        return lines;
    }

    public int Count(string prefix) => Lines().Count(l => l.StartsWith(prefix, StringComparison.Ordinal));

    public void Dispose()
    {
        EngineLog.MessageLogged -= Record;
        Logger.CloseLogFile();
        File.Delete(file);
    }

    private void Record(LogKind kind, string message)
    {
        if (kind == LogKind.Error)
        {
            engine.Add(message);
        }
    }
}
