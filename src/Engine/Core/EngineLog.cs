namespace KZ.Engine;

public enum LogKind
{
    Info,
    Warning,
    Error,
    Exception,
}

/// <summary>
/// The engine's log: what the engine itself reports and what callers send to its error log.
/// Listeners (the console sink, the crash reporter) subscribe to <see cref="MessageLogged"/>.
/// </summary>
public static class EngineLog
{
    private static readonly Lock Gate = new();

    /// <summary>Raised for every message, on the thread that logged it.</summary>
    public static event Action<LogKind, string>? MessageLogged;

    /// <summary>When set, messages are also written to the standard error stream.</summary>
    public static bool EchoToConsole { get; set; }

    public static void Info(string message) => Write(LogKind.Info, message);

    public static void Warning(string message) => Write(LogKind.Warning, message);

    public static void Error(string message) => Write(LogKind.Error, message);

    public static void Exception(Exception error) => Write(LogKind.Exception, error.ToString());

    private static void Write(LogKind kind, string message)
    {
        if (EchoToConsole)
        {
            lock (Gate)
            {
                Console.Error.WriteLine($"[{kind}] {message}");
            }
        }

        MessageLogged?.Invoke(kind, message);
    }
}
