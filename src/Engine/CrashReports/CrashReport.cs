/*
 * Writes a run's errors to a file of JSON lines, one object per entry. Init takes the folder,
 * device state and log from the run's services and subscribes to the log; from then on error and
 * exception lines reach Append through HandleEngineLog. Append builds the entry, picks the file
 * when the first entry arrives and opens it anew for each write. The gate guards the file name,
 * entry count and initialised state, so entries from several threads are written one at a time.
 * EnableExceptionCapture needs a prior Init, and Shutdown resets the state so that Init can be
 * called again.
 */
using System.Text;
using System.Text.Json;
using KZ.Engine.Platform;

namespace KZ.Engine.CrashReports;

/// <summary>One run's crash reporting; see <see cref="CrashReporter"/>. Ended with the run.</summary>
internal sealed class CrashReport : IDisposable
{
    // Per thread, whichever run: guards a write against re-entering itself through the log.
    [ThreadStatic]
    private static bool writing;

    private readonly Lock gate = new();
    private readonly Action<LogKind, string> onEngineLog;
    private LogListeners? listening;
    private DeviceState? device;
    private string? folder;
    private string? reportFile;
    private int entries;
    private string userId = "";
    private string appVersion = "";

    public CrashReport() => onEngineLog = HandleEngineLog;

    public bool IsInitialised { get; private set; }

    public string? AppId { get; private set; }

    public bool DebugMode { get; set; }

    public bool CapturesUnhandledExceptions { get; private set; }

    public int SceneId { get; set; }

    /// <summary>
    /// Read and set without the gate, hence the volatile access; null is stored as an empty string,
    /// so an entry's user id is not null.
    /// </summary>
    public string UserId
    {
        get => Volatile.Read(ref userId);
        set => Volatile.Write(ref userId, value ?? "");
    }

    public string AppVersion
    {
        get => Volatile.Read(ref appVersion);
        set => Volatile.Write(ref appVersion, value ?? "");
    }

    /// <summary>
    /// Null until the first entry needs a file, and again after Shutdown.
    /// </summary>
    public string? ReportFile
    {
        get
        {
            lock (gate)
            {
                return reportFile;
            }
        }
    }

    /// <summary>Starts collecting the error-log lines of <paramref name="run"/>, whose services hold this report.</summary>
    public void Init(string appId, RunServices run)
    {
        LogListeners log;
        lock (gate)
        {
            // Set before the check, so a repeated Init still changes the app id but neither
            // subscribes twice nor replaces the folder and device.
            AppId = appId;
            if (IsInitialised)
            {
                return;
            }

            // The run's own folder and device, read when an entry is written from any thread, the finalizer's included.
            folder = Path.Combine(run.Get<AppFolderSet>().PersistentData, CrashReporter.FolderName);
            device = run.Get<DeviceState>();
            log = run.Get<LogListeners>();
            listening = log;
            IsInitialised = true;
        }

        log.Logged += onEngineLog;
    }

    public void EnableExceptionCapture()
    {
        lock (gate)
        {
            if (!IsInitialised)
            {
                throw new InvalidOperationException("The crash reporter captures exceptions only after Init.");
            }

            if (CapturesUnhandledExceptions)
            {
                return;
            }

            // Checked and set under the gate, so of several concurrent callers only one goes on to
            // register this report.
            CapturesUnhandledExceptions = true;
        }

        CrashReporter.AddCapturing(this);
    }

    public void Shutdown()
    {
        LogListeners? log;
        lock (gate)
        {
            // Taken and cleared together, so a second Shutdown finds null and does not unsubscribe
            // again. A log line that arrives after this block is dropped by the IsInitialised
            // check in Append.
            log = listening;
            listening = null;
            IsInitialised = false;
            CapturesUnhandledExceptions = false;
            DebugMode = false;
            AppId = null;
            SceneId = 0;
            folder = null;
            device = null;
            reportFile = null;
            entries = 0;
        }

        if (log is not null)
        {
            log.Logged -= onEngineLog;
        }

        CrashReporter.RemoveCapturing(this);
        UserId = "";
        AppVersion = "";
    }

    public void Dispose() => Shutdown();

    public void Append(string kind, string message, bool terminating, bool flushToDisk)
    {
        // An entry written while writing (a listener of the engine log failing inside the write) is dropped.
        if (writing)
        {
            return;
        }

        writing = true;
        try
        {
            lock (gate)
            {
                if (!IsInitialised || entries > CrashReporter.MaxEntries)
                {
                    return;
                }

                // Kept for the entries that follow. If choosing the name throws, the field stays
                // null and the next entry tries again.
                string path = reportFile ??= NewReportFile();
                // With a limit of 3, counts 0 to 2 write ordinary entries, count 3 writes the
                // truncation notice in place of the entry, and from count 4 on the check above
                // returns.
                bool last = entries == CrashReporter.MaxEntries;
                byte[] line = last
                    ? Entry("truncated", $"More than {CrashReporter.MaxEntries} entries in this run; the rest are not recorded.", false)
                    : Entry(kind, message, terminating);
                // Counted before the write, so an entry that fails to reach the file still uses up
                // one of the allowed number.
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

    private void HandleEngineLog(LogKind kind, string message)
    {
        // Other kinds of log line are not recorded.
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

    /// <summary>
    /// Called with the gate held and after the IsInitialised check, which is why folder cannot be
    /// null here. It only finds a free name, trying name.jsonl, then name-2.jsonl, then
    /// name-3.jsonl; Write creates the file.
    /// </summary>
    private string NewReportFile()
    {
        Directory.CreateDirectory(folder!);
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        string name = $"crash-{stamp}-{Environment.ProcessId}";
        string path = Path.Combine(folder!, name + ".jsonl");

        // Another run of this process that shares the folder may have started its report in the same second.
        for (int n = 2; File.Exists(path); n++)
        {
            path = Path.Combine(folder!, $"{name}-{n}.jsonl");
        }

        return path;
    }

    private byte[] Entry(string kind, string message, bool terminating)
    {
        DeviceState profile = device!;
        var entry = new CrashEntry(
            DateTime.UtcNow, kind, message.Length > CrashReporter.MaxMessageLength ? message[..CrashReporter.MaxMessageLength] : message,
            UserId, AppVersion, AppId, SceneId, profile.Platform.ToString(), profile.Model, profile.OperatingSystem, terminating);
        // JSON escapes line breaks within the message, so the newline added here marks the end of
        // the entry.
        return [.. JsonSerializer.SerializeToUtf8Bytes(entry, EngineJsonContext.Default.CrashEntry), (byte)'\n'];
    }

    private static void Write(string path, byte[] line, bool flushToDisk)
    {
        // Append creates the file if it is missing; other handles may read it while it is open,
        // but not write.
        var options = new FileStreamOptions { Mode = FileMode.Append, Access = FileAccess.Write, Share = FileShare.Read };
        // UnixCreateMode is not supported on Windows, and elsewhere takes effect only when this
        // open creates the file.
        if (!OperatingSystem.IsWindows())
        {
            // Reports hold machine and user details: readable by the owner only.
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }

        using var stream = new FileStream(path, options);
        stream.Write(line);
        // True also asks the system to push its own buffers to the disk; false only hands the
        // bytes to the system.
        stream.Flush(flushToDisk);
    }
}
