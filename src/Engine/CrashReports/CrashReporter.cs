namespace KZ.Engine.CrashReports;

/// <summary>
/// Crash reporting for the current run. Once initialised, the run's engine error-log lines (and, with capture
/// switched on, unhandled exceptions and unobserved task failures) are appended as JSON lines to one report file
/// of this run in its persistent-data folder. Every entry carries the user id and client version as they were when
/// it was written. Each run has its own report, ended with the run. Safe from any thread; a failure of the reporter
/// itself never reaches the program.
/// </summary>
public static class CrashReporter
{
    public const string FolderName = "CrashReports";

    /// <summary>Entries kept per run; an error repeated every frame must not fill the disk.</summary>
    public const int MaxEntries = 500;

    /// <summary>Longest message kept in an entry, in characters.</summary>
    public const int MaxMessageLength = 16 * 1024;

    // Process-wide: the runtime raises one unhandled-exception event and one unobserved-task event for the whole
    // process. They are hooked while any run captures, and the runs that capture are listed here.
    private static readonly Lock HookGate = new();
    private static readonly List<CrashReport> Capturing = [];
    private static readonly UnhandledExceptionEventHandler OnUnhandled = HandleUnhandled;
    private static readonly EventHandler<UnobservedTaskExceptionEventArgs> OnUnobserved = HandleUnobserved;

    public static bool IsInitialised => Report.IsInitialised;

    /// <summary>The application id given to <see cref="Init"/>.</summary>
    public static string? AppId => Report.AppId;

    public static bool DebugMode => Report.DebugMode;

    public static bool CapturesUnhandledExceptions => Report.CapturesUnhandledExceptions;

    public static int SceneId => Report.SceneId;

    /// <summary>The user the entries are written for; empty when none is known yet.</summary>
    public static string UserId
    {
        get => Report.UserId;
        set => Report.UserId = value;
    }

    /// <summary>The client version the entries are written for.</summary>
    public static string AppVersion
    {
        get => Report.AppVersion;
        set => Report.AppVersion = value;
    }

    /// <summary>The report file of this run; absent until the first entry was written.</summary>
    public static string? ReportFile => Report.ReportFile;

    private static CrashReport Report => RunServices.Current.Get<CrashReport>();

    /// <summary>In debug mode every entry is also echoed to the standard error stream.</summary>
    public static void SetDebugMode(bool enabled) => Report.DebugMode = enabled;

    /// <summary>Starts collecting the run's engine error-log lines for the application; a second call only changes the id.</summary>
    public static void Init(string appId)
    {
        ArgumentNullException.ThrowIfNull(appId);
        RunServices run = RunServices.Current;
        run.Get<CrashReport>().Init(appId, run);
    }

    /// <summary>Also records exceptions nobody caught: those that end a thread and faulted tasks nobody observed.</summary>
    public static void EnableExceptionCapture() => Report.EnableExceptionCapture();

    public static void SetSceneId(int sceneId) => Report.SceneId = sceneId;

    /// <summary>Stops collecting for the current run; the next <see cref="Init"/> starts a new report file.</summary>
    public static void Shutdown() => Report.Shutdown();

    /// <summary>Records an exception that nobody caught; flushed to the disk at once, since the process may end next.</summary>
    internal static void CaptureUnhandled(Exception error, bool terminating) => Deliver("unhandled", error.ToString(), terminating);

    internal static void AddCapturing(CrashReport report)
    {
        lock (HookGate)
        {
            if (Capturing.Contains(report))
            {
                return;
            }

            Capturing.Add(report);
            if (Capturing.Count == 1)
            {
                AppDomain.CurrentDomain.UnhandledException += OnUnhandled;
                TaskScheduler.UnobservedTaskException += OnUnobserved;
            }
        }
    }

    internal static void RemoveCapturing(CrashReport report)
    {
        lock (HookGate)
        {
            if (Capturing.Remove(report) && Capturing.Count == 0)
            {
                AppDomain.CurrentDomain.UnhandledException -= OnUnhandled;
                TaskScheduler.UnobservedTaskException -= OnUnobserved;
            }
        }
    }

    private static void HandleUnhandled(object sender, UnhandledExceptionEventArgs e)
    {
        string text = e.ExceptionObject is Exception error ? error.ToString() : $"{e.ExceptionObject}";
        Deliver("unhandled", text, e.IsTerminating);
    }

    private static void HandleUnobserved(object? sender, UnobservedTaskExceptionEventArgs e) =>
        Deliver("unobserved-task", e.Exception.ToString(), terminating: false);

    /// <summary>
    /// An exception raised on a thread of a world that captures goes to that run's report. One whose run cannot be
    /// told (a thread started outside any world; a faulted task, reported later on the finalizer's thread) goes to
    /// every run that captures, so none loses a crash that may have been its own.
    /// </summary>
    private static void Deliver(string kind, string text, bool terminating)
    {
        if (World.Current?.Services.Find<CrashReport>() is { CapturesUnhandledExceptions: true } own)
        {
            own.Append(kind, text, terminating, flushToDisk: true);
            return;
        }

        CrashReport[] all;
        lock (HookGate)
        {
            all = [.. Capturing];
        }

        foreach (CrashReport report in all)
        {
            report.Append(kind, text, terminating, flushToDisk: true);
        }
    }
}
