namespace KZ.Engine;

public enum LogKind
{
    Info,
    Warning,
    Error,
    Exception,
}

/// <summary>
/// The engine's log: what the engine itself reports and what callers send to its error log. A message belongs to
/// the run of the flow that logs it: listeners (the crash reporter, a test) subscribe to <see cref="MessageLogged"/>
/// from that run's flow and hear its messages only; outside any world, the process-wide set's.
/// </summary>
public static class EngineLog
{
    private static readonly Lock Gate = new();

    /// <summary>Raised for every message of the current run, on the thread that logged it.</summary>
    public static event Action<LogKind, string>? MessageLogged
    {
        add => RunServices.Current.Get<LogListeners>().Logged += value;
        remove
        {
            if (RunServices.Current.Find<LogListeners>() is LogListeners listeners)
            {
                listeners.Logged -= value;
            }
        }
    }

    /// <summary>When set, messages of every run are also written to the standard error stream.</summary>
    /// <remarks>Process-wide: the process has one standard error stream, and the launcher decides for all of it.</remarks>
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

        RunServices.Current.Find<LogListeners>()?.Raise(kind, message);
    }
}
