/*
 * Checks what the static CrashReporter writes to its report: which log lines and exceptions become
 * entries, which fields they carry, and when no file appears. A typical test calls Init, raises
 * errors through EngineLog or CaptureUnhandled, and parses the report back with ReadEntries, one
 * JSON object per line. The reporter's state follows the current world, so the tests with two
 * fixtures call MakeCurrent before they read the first run's report. EnableExceptionCapture has to
 * come after Init.
 */
using System.Runtime.CompilerServices;
using System.Text.Json;
using KZ.Engine.CrashReports;
using KZ.Engine.Platform;
using KZ.Engine.Tests.Core;

namespace KZ.Engine.Tests.CrashReports;

/// <summary>
/// xUnit runs the tests of one collection one after another. That matters here because a forced
/// garbage collection and unobserved task exceptions concern the whole process.
/// </summary>
[Collection(ProcessWideResources.Name)]
public sealed class CrashReporterTests : IDisposable
{
    private readonly WorldFixture fixture = new();

    /// <summary>
    /// The fixture field is initialised before this body runs, so its world already exists when the
    /// reporter is shut down to start from a known state.
    /// </summary>
    public CrashReporterTests() => CrashReporter.Shutdown();

    private string ReportFolder => Path.Combine(AppFolders.PersistentData, CrashReporter.FolderName);

    public void Dispose()
    {
        // The reporter goes first, because the fixture then deletes the folder that holds its
        // report.
        CrashReporter.Shutdown();
        fixture.Dispose();
    }

    [Fact]
    public void ErrorLinesBeforeInitLeaveNoReport()
    {
        // An error logged before Init isn't kept for later, and Init by itself creates neither the
        // report file nor its folder.
        EngineLog.Error("too early");
        CrashReporter.Init("app-1");

        Assert.Null(CrashReporter.ReportFile);
        Assert.False(Directory.Exists(ReportFolder));
    }

    [Fact]
    public void ErrorAndExceptionLinesGoToTheRunsReportWithUserAndVersion()
    {
        // User id and version are set before Init and must survive it, while the scene id is set
        // after it; the first entry has to show them all.
        CrashReporter.UserId = "42";
        CrashReporter.AppVersion = "1.0.4";
        CrashReporter.Init("app-1");
        CrashReporter.SetSceneId(3450);

        EngineLog.Info("not a crash");
        EngineLog.Warning("not a crash either");
        EngineLog.Error("bundle 'ui' is corrupt");
        EngineLog.Exception(new InvalidOperationException("hook failed"));

        List<JsonElement> entries = ReadEntries();
        // Four lines were logged but two entries are expected, since info and warning lines stay
        // out of the report.
        Assert.Equal(["error", "exception"], entries.Select(e => e.GetProperty("kind").GetString()));
        JsonElement first = entries[0];
        Assert.Equal("bundle 'ui' is corrupt", first.GetProperty("message").GetString());
        Assert.Equal("42", first.GetProperty("userId").GetString());
        Assert.Equal("1.0.4", first.GetProperty("clientVersion").GetString());
        Assert.Equal("app-1", first.GetProperty("appId").GetString());
        Assert.Equal(3450, first.GetProperty("sceneId").GetInt32());
        Assert.Contains("hook failed", entries[1].GetProperty("message").GetString());
        Assert.StartsWith(ReportFolder, CrashReporter.ReportFile);
    }

    [Fact]
    public void EachEntryCarriesTheUserIdOfItsMoment()
    {
        CrashReporter.Init("app-1");
        EngineLog.Error("before sign-in");
        CrashReporter.UserId = "7";
        EngineLog.Error("after sign-in");

        // An entry keeps the user id that held when it was logged, so the later sign-in doesn't
        // change the first one. That one has an empty string, not a missing key, on which
        // GetProperty would throw.
        Assert.Equal(["", "7"], ReadEntries().Select(e => e.GetProperty("userId").GetString()));
    }

    [Fact]
    public void UnhandledExceptionsAreFlushedWithTheirTerminatingFlag()
    {
        CrashReporter.Init("app-1");
        CrashReporter.EnableExceptionCapture();
        Assert.True(CrashReporter.CapturesUnhandledExceptions);

        CrashReporter.CaptureUnhandled(new InvalidDataException("socket thread died"), terminating: true);

        // The file is read without a Shutdown in between, so the entry must be on disk by the time
        // CaptureUnhandled returns.
        JsonElement entry = Assert.Single(ReadEntries());
        Assert.Equal("unhandled", entry.GetProperty("kind").GetString());
        Assert.True(entry.GetProperty("terminating").GetBoolean());
        Assert.Contains("socket thread died", entry.GetProperty("message").GetString());
    }

    [Fact]
    public void FaultedTasksNobodyObservedAreRecordedOnceCaptureIsOn()
    {
        CrashReporter.Init("app-1");
        CrashReporter.EnableExceptionCapture();

        LeaveFaultedTask("statistics send failed");
        // The runtime raises the unobserved-task event from a finalizer. The task therefore has to
        // be collected and its finalizer has to finish before the entry can be in the report.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        // Looks for a match rather than a single entry, as the same collection may also finalize
        // faulted tasks left by other code in the process.
        Assert.Contains(ReadEntries(), e => e.GetProperty("kind").GetString() == "unobserved-task"
            && e.GetProperty("message").GetString()!.Contains("statistics send failed", StringComparison.Ordinal));
    }

    [Fact]
    public void EnablingCaptureBeforeInitIsRefused() =>
        Assert.Throws<InvalidOperationException>(CrashReporter.EnableExceptionCapture);

    [Fact]
    public void AnErrorEveryFrameStopsAtTheEntryLimitWithOneTruncationNote()
    {
        CrashReporter.Init("app-1");
        // Logs 25 errors more than the limit. With a limit of N the messages run from frame 0 to
        // frame N+24: frames 0 to N-1 are kept, one truncated entry follows, and the rest add
        // nothing, which makes N+1 entries.
        for (int i = 0; i < CrashReporter.MaxEntries + 25; i++)
        {
            EngineLog.Error($"frame {i}");
        }

        List<JsonElement> entries = ReadEntries();
        Assert.Equal(CrashReporter.MaxEntries + 1, entries.Count);
        Assert.Equal("truncated", entries[^1].GetProperty("kind").GetString());
        Assert.Equal($"frame {CrashReporter.MaxEntries - 1}", entries[^2].GetProperty("message").GetString());
    }

    [Fact]
    public void AfterShutdownNothingIsRecorded()
    {
        CrashReporter.Init("app-1");
        CrashReporter.Shutdown();
        EngineLog.Error("after the end");

        Assert.False(Directory.Exists(ReportFolder));
    }

    [Fact]
    public void TheReportIsReadableByItsOwnerOnly()
    {
        // Windows has no Unix file modes and GetUnixFileMode throws there, so the test passes
        // without checking anything.
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        CrashReporter.Init("app-1");
        EngineLog.Error("with a path /home/someone");

        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(CrashReporter.ReportFile!));
    }

    [Fact]
    public void EntriesAreCompactLinesWithTheirKeysInAFixedOrder()
    {
        CrashReporter.UserId = "42";
        CrashReporter.AppVersion = "1.0.4";
        CrashReporter.Init("app \"1\"");
        CrashReporter.EnableExceptionCapture();
        CrashReporter.SetSceneId(-7);
        EngineLog.Error("损坏 <ui>");
        CrashReporter.CaptureUnhandled(new InvalidDataException("x"), terminating: true);

        // Built from the running machine's own values and serialized like the entry's text, so the
        // expected line holds on whatever device the test runs.
        string device = $"\"platform\":{JsonSerializer.Serialize(DeviceProfile.PlatformName)},\"device\":{JsonSerializer.Serialize(DeviceProfile.Model)},"
            + $"\"os\":{JsonSerializer.Serialize(DeviceProfile.OperatingSystem)}";
        string[] lines = File.ReadAllLines(CrashReporter.ReportFile!);
        Assert.Equal(2, lines.Length);
        Assert.All(lines, line => Assert.Matches("^\\{\"time\":\"\\d{4}-\\d\\d-\\d\\dT\\d\\d:\\d\\d:\\d\\d(\\.\\d+)?Z\",\"kind\":", line));
        // Drops the time stamp, which differs from run to run: it finds the Z that ends the time
        // and skips the three characters Z, quote and comma, so the remainder starts at the kind
        // key.
        string rest(string line) => line[(line.IndexOf("Z\",", StringComparison.Ordinal) + 3)..];
        Assert.Equal(
            "\"kind\":\"error\",\"message\":\"\\u635F\\u574F \\u003Cui\\u003E\",\"userId\":\"42\",\"clientVersion\":\"1.0.4\",\"appId\":\"app \\u00221\\u0022\","
            + $"\"sceneId\":-7,{device}}}",
            rest(lines[0]));
        Assert.StartsWith("\"kind\":\"unhandled\",\"message\":\"System.IO.InvalidDataException: x\"", rest(lines[1]), StringComparison.Ordinal);
        Assert.EndsWith($"\"sceneId\":-7,{device},\"terminating\":true}}", rest(lines[1]), StringComparison.Ordinal);
    }

    [Fact]
    public void EachRunWritesItsOwnErrorsAndCrashesOfItsThreadsToItsOwnReport()
    {
        CrashReporter.Init("app-1");
        CrashReporter.EnableExceptionCapture();
        CrashReporter.UserId = "first";
        // Creating a second fixture makes its world the current one, so the calls that follow set
        // up the second run and leave the first run's user id alone.
        using var other = new WorldFixture();
        CrashReporter.Init("app-2");
        CrashReporter.EnableExceptionCapture();
        CrashReporter.UserId = "second";

        EngineLog.Error("the second's error");
        // The new thread names no run, yet its crash must land in the report of the run that
        // started it. Join makes sure the entry is written before the report is read.
        var worker = new Thread(() => CrashReporter.CaptureUnhandled(new InvalidDataException("the second's thread died"), terminating: false));
        worker.Start();
        worker.Join();
        List<JsonElement> second = ReadEntries();
        // From here on EngineLog and ReportFile mean the first run again, with the user id it was
        // given before the switch.
        fixture.World.MakeCurrent();
        EngineLog.Error("the first's error");
        List<JsonElement> first = ReadEntries();

        Assert.Equal([("error", "first")], first.Select(KindAndUser));
        Assert.Equal("the first's error", first[0].GetProperty("message").GetString());
        Assert.Equal([("error", "second"), ("unhandled", "second")], second.Select(KindAndUser));
        Assert.Equal("the second's error", second[0].GetProperty("message").GetString());
        Assert.Contains("the second's thread died", second[1].GetProperty("message").GetString());
        Assert.StartsWith(fixture.Root, CrashReporter.ReportFile);
    }

    [Fact]
    public void AFaultedTaskNobodyObservedIsRecordedByEveryRunThatCaptures()
    {
        CrashReporter.Init("app-1");
        CrashReporter.EnableExceptionCapture();
        using var other = new WorldFixture();
        CrashReporter.Init("app-2");
        CrashReporter.EnableExceptionCapture();

        LeaveFaultedTask("nobody's in particular");
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        List<JsonElement> second = ReadEntries();
        fixture.World.MakeCurrent();
        List<JsonElement> first = ReadEntries();

        // A faulted task found by the finalizer can't be tied to one run, so both reports must
        // contain it.
        foreach (List<JsonElement> report in new[] { first, second })
        {
            Assert.Contains(report, e => e.GetProperty("kind").GetString() == "unobserved-task"
                && e.GetProperty("message").GetString()!.Contains("nobody's in particular", StringComparison.Ordinal));
        }
    }

    private static (string?, string?) KindAndUser(JsonElement entry) =>
        (entry.GetProperty("kind").GetString(), entry.GetProperty("userId").GetString());

    /// <summary>
    /// Kept out of line so that the calling test's stack frame holds no reference to the task,
    /// which could keep it alive through the collection.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void LeaveFaultedTask(string message) => _ = Task.FromException(new IOException(message));

    /// <summary>
    /// Reads the report of whichever run is current, and throws if that run has written none, so a
    /// missing report fails with a clear message.
    /// </summary>
    private static List<JsonElement> ReadEntries()
    {
        string path = CrashReporter.ReportFile ?? throw new InvalidOperationException("No report was written.");
        var entries = new List<JsonElement>();
        foreach (string line in File.ReadAllLines(path))
        {
            using JsonDocument document = JsonDocument.Parse(line);
            // The document is disposed at the end of each turn and its elements with it; the clone
            // stays usable.
            entries.Add(document.RootElement.Clone());
        }

        return entries;
    }
}
