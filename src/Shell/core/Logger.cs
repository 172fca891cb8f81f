using System.Diagnostics;
using KZ.Engine;

namespace QuorinHot;

/// <summary>
/// The shell's diagnostics front. Every call is compiled away in release builds; in debug builds the
/// message goes to the console and, once <see cref="OpenLogFile"/> was called, to the current run's log file,
/// which is closed when the run ends.
/// </summary>
public static class Logger
{
    /// <summary>The folder of the persistent-data folder the client keeps its run logs in.</summary>
    public const string LogFolderName = "Logs";

    /// <summary>Starts appending the current run's diagnostics to the given file (created with its folder when missing).</summary>
    [Conditional("DEBUG")]
    public static void OpenLogFile(string path) => RunServices.Current.Get<LogFile>().Open(path);

    [Conditional("DEBUG")]
    public static void CloseLogFile() => RunServices.Current.Find<LogFile>()?.Dispose();

    [Conditional("DEBUG")]
    public static void Log(object? message) => Write("LOG", message);

    [Conditional("DEBUG")]
    public static void Log(object? message, object? context) => Write("LOG", message, context);

    [Conditional("DEBUG")]
    public static void LogRed(object? message) => Write("RED", message);

    [Conditional("DEBUG")]
    public static void LogYellow(object? message) => Write("YELLOW", message);

    [Conditional("DEBUG")]
    public static void LogBlue(object? message) => Write("BLUE", message);

    [Conditional("DEBUG")]
    public static void LogGreen(object? message) => Write("GREEN", message);

    [Conditional("DEBUG")]
    public static void LogCyan(object? message) => Write("CYAN", message);

    [Conditional("DEBUG")]
    public static void LogWarning(object? message) => Write("WARNING", message);

    [Conditional("DEBUG")]
    public static void LogWarning(object? message, object? context) => Write("WARNING", message, context);

    [Conditional("DEBUG")]
    public static void LogError(object? message) => Write("ERROR", message);

    [Conditional("DEBUG")]
    public static void LogError(object? message, object? context) => Write("ERROR", message, context);

    [Conditional("DEBUG")]
    public static void LogException(Exception? error) => Write("EXCEPTION", error);

    private static void Write(string level, object? message, object? context = null)
    {
        string line = context is null
            ? $"{DateTime.Now:HH:mm:ss.fff} [{level}] {message}"
            : $"{DateTime.Now:HH:mm:ss.fff} [{level}] {message} ({context})";
        if (EngineLog.EchoToConsole)
        {
            Console.Error.WriteLine(line);
        }

        // Found, never made: a line from a thread whose run has ended must not fail, and a run without a file makes none.
        RunServices.Current.Find<LogFile>()?.WriteLine(line);
    }

    private sealed class LogFile : IDisposable
    {
        private readonly Lock gate = new();
        private StreamWriter? file;

        public void Open(string path)
        {
            lock (gate)
            {
                file?.Dispose();
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
            }
        }

        public void WriteLine(string line)
        {
            lock (gate)
            {
                file?.WriteLine(line);
            }
        }

        public void Dispose()
        {
            lock (gate)
            {
                file?.Dispose();
                file = null;
            }
        }
    }
}
