using System.Text;
using System.Text.Json;

namespace KZ.Engine;

/// <summary>
/// Crash reporting for one run. Once initialised, the engine's error-log lines (and, with capture switched on,
/// unhandled exceptions of any thread and unobserved task failures) are appended as JSON lines to one report
/// file of this run in the persistent-data folder. Every entry carries the user id and client version as they
/// were when it was written. Safe from any thread; a failure of the reporter itself never reaches the program.
/// </summary>
public static class CrashReporter
{
    public const string FolderName = "CrashReports";

    /// <summary>Entries kept per run; an error repeated every frame must not fill the disk.</summary>
    public const int MaxEntries = 500;

    /// <summary>Longest message kept in an entry, in characters.</summary>
    public const int MaxMessageLength = 16 * 1024;

    private static readonly Lock Gate = new();
    private static readonly Action<LogKind, string> OnEngineLog = HandleEngineLog;
    private static readonly UnhandledExceptionEventHandler OnUnhandled = HandleUnhandled;
    private static readonly EventHandler<UnobservedTaskExceptionEventArgs> OnUnobserved = HandleUnobserved;

    [ThreadStatic]
    private static bool writing;

    private static string? folder;
    private static string? reportFile;
    private static int entries;
    private static string userId = "";
    private static string appVersion = "";

    public static bool IsInitialised { get; private set; }

    /// <summary>The application id given to <see cref="Init"/>.</summary>
    public static string? AppId { get; private set; }

    public static bool DebugMode { get; private set; }

    public static bool CapturesUnhandledExceptions { get; private set; }

    public static int SceneId { get; private set; }

    /// <summary>The user the entries are written for; empty when none is known yet.</summary>
    public static string UserId
    {
        get => Volatile.Read(ref userId);
        set => Volatile.Write(ref userId, value ?? "");
    }

    /// <summary>The client version the entries are written for.</summary>
    public static string AppVersion
    {
        get => Volatile.Read(ref appVersion);
        set => Volatile.Write(ref appVersion, value ?? "");
    }

    /// <summary>The report file of this run; absent until the first entry was written.</summary>
    public static string? ReportFile
    {
        get
        {
            lock (Gate)
            {
                return reportFile;
            }
        }
    }

    /// <summary>In debug mode every entry is also echoed to the standard error stream.</summary>
    public static void SetDebugMode(bool enabled) => DebugMode = enabled;

    /// <summary>Starts collecting the engine's error-log lines for the application; a second call only changes the id.</summary>
    public static void Init(string appId)
    {
        ArgumentNullException.ThrowIfNull(appId);
        lock (Gate)
        {
            AppId = appId;
            if (IsInitialised)
            {
                return;
            }

            folder = Path.Combine(AppFolders.PersistentData, FolderName);
            IsInitialised = true;
        }

        EngineLog.MessageLogged += OnEngineLog;
    }

    /// <summary>Also records exceptions nobody caught: those that end a thread and faulted tasks nobody observed.</summary>
    public static void EnableExceptionCapture()
    {
        lock (Gate)
        {
            if (!IsInitialised)
            {
                throw new InvalidOperationException("The crash reporter captures exceptions only after Init.");
            }

            if (CapturesUnhandledExceptions)
            {
                return;
            }

            CapturesUnhandledExceptions = true;
        }

        AppDomain.CurrentDomain.UnhandledException += OnUnhandled;
        TaskScheduler.UnobservedTaskException += OnUnobserved;
    }

    public static void SetSceneId(int sceneId) => SceneId = sceneId;

    /// <summary>Stops collecting; the next <see cref="Init"/> starts a new report file.</summary>
    public static void Shutdown()
    {
        EngineLog.MessageLogged -= OnEngineLog;
        AppDomain.CurrentDomain.UnhandledException -= OnUnhandled;
        TaskScheduler.UnobservedTaskException -= OnUnobserved;
        lock (Gate)
        {
            IsInitialised = false;
            CapturesUnhandledExceptions = false;
            DebugMode = false;
            AppId = null;
            SceneId = 0;
            folder = null;
            reportFile = null;
            entries = 0;
        }

        UserId = "";
        AppVersion = "";
    }

    /// <summary>Records an exception that nobody caught; flushed to the disk at once, since the process may end next.</summary>
    internal static void CaptureUnhandled(Exception error, bool terminating) =>
        Append("unhandled", error.ToString(), terminating, flushToDisk: true);

    private static void HandleEngineLog(LogKind kind, string message)
    {
        switch (kind)
        {
            case LogKind.Error:
                Append("error", message, terminating: false, flushToDisk: false);
                break;
            case LogKind.Exception:
                Append("exception", message, terminating: false, flushToDisk: false);
                break;
        }
    }

    private static void HandleUnhandled(object sender, UnhandledExceptionEventArgs e)
    {
        string text = e.ExceptionObject is Exception error ? error.ToString() : $"{e.ExceptionObject}";
        Append("unhandled", text, e.IsTerminating, flushToDisk: true);
    }

    private static void HandleUnobserved(object? sender, UnobservedTaskExceptionEventArgs e) =>
        Append("unobserved-task", e.Exception.ToString(), terminating: false, flushToDisk: true);

    private static void Append(string kind, string message, bool terminating, bool flushToDisk)
    {
        // An entry written while writing (a listener of the engine log failing inside the write) is dropped.
        if (writing)
        {
            return;
        }

        writing = true;
        try
        {
            lock (Gate)
            {
                if (!IsInitialised || entries > MaxEntries)
                {
                    return;
                }

                string path = reportFile ??= NewReportFile();
                bool last = entries == MaxEntries;
                byte[] line = last
                    ? Entry("truncated", $"More than {MaxEntries} entries in this run; the rest are not recorded.", false)
                    : Entry(kind, message, terminating);
                entries++;
                Write(path, line, flushToDisk);
                if (DebugMode)
                {
                    Console.Error.Write("[crash report] " + Encoding.UTF8.GetString(line));
                }
            }
        }
        catch (Exception failure) when (failure is IOException or UnauthorizedAccessException)
        {
            if (DebugMode)
            {
                Console.Error.WriteLine($"[crash report] not written: {failure.Message}");
            }
        }
        finally
        {
            writing = false;
        }
    }

    private static string NewReportFile()
    {
        Directory.CreateDirectory(folder!);
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        return Path.Combine(folder!, $"crash-{stamp}-{Environment.ProcessId}.jsonl");
    }

    private static byte[] Entry(string kind, string message, bool terminating)
    {
        var entry = new CrashEntry(
            DateTime.UtcNow, kind, message.Length > MaxMessageLength ? message[..MaxMessageLength] : message, UserId, AppVersion,
            AppId, SceneId, DeviceProfile.PlatformName, DeviceProfile.Model, DeviceProfile.OperatingSystem, terminating);
        return [.. JsonSerializer.SerializeToUtf8Bytes(entry, EngineJsonContext.Default.CrashEntry), (byte)'\n'];
    }

    private static void Write(string path, byte[] line, bool flushToDisk)
    {
        var options = new FileStreamOptions { Mode = FileMode.Append, Access = FileAccess.Write, Share = FileShare.Read };
        if (!OperatingSystem.IsWindows())
        {
            // Reports hold machine and user details: readable by the owner only.
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }

        using var stream = new FileStream(path, options);
        stream.Write(line);
        stream.Flush(flushToDisk);
    }
}
