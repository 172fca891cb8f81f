using System.Diagnostics;
using KZ.Engine;

namespace QuorinHot;

/// <summary>
/// The shell's diagnostics front. Every call is compiled away in release builds; in debug builds the
/// message goes to the console and, once <see cref="OpenLogFile"/> was called, to a log file.
/// </summary>
public static class Logger
{
    private static readonly Lock Gate = new();
    private static StreamWriter? file;

    /// <summary>Starts appending diagnostics to the given file (created with its folder when missing).</summary>
    [Conditional("DEBUG")]
    public static void OpenLogFile(string path)
    {
        lock (Gate)
        {
            file?.Dispose();
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        }
    }

    [Conditional("DEBUG")]
    public static void CloseLogFile()
    {
        lock (Gate)
        {
            file?.Dispose();
            file = null;
        }
    }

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
        lock (Gate)
        {
            if (EngineLog.EchoToConsole)
            {
                Console.Error.WriteLine(line);
            }

            file?.WriteLine(line);
        }
    }
}
