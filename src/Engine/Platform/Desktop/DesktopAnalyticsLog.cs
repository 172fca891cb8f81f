/*
 * Serialises each analytics record to UTF-8 JSON and passes it to one append step, which rotates
 * the file if needed and then writes. The file is opened anew for each record, so no handle stays
 * open between calls. I/O and access errors lose the record with a warning instead of reaching the
 * caller.
 */
using System.Text.Json;

namespace KZ.Engine.Platform.Desktop;

/// <summary>
/// The publisher stand-in's analytics: one JSON object per line, appended to a file that is rotated once it
/// passes <see cref="MaxBytes"/> (the previous one is kept as ".1").
/// </summary>
internal sealed class DesktopAnalyticsLog(string filePath)
{
    public const long MaxBytes = 4L * 1024 * 1024;

    public string FilePath { get; } = filePath;

    public void AppendEvent(string id, string result) => Append(JsonSerializer.SerializeToUtf8Bytes(
        new DesktopAnalyticsEvent(DateTime.UtcNow, "event", id, result), EngineJsonContext.Default.DesktopAnalyticsEvent));

    public void AppendRole(string metric, JsonElement role) => Append(JsonSerializer.SerializeToUtf8Bytes(
        new DesktopAnalyticsRole(DateTime.UtcNow, "role", metric, role), EngineJsonContext.Default.DesktopAnalyticsRole));

    public void AppendSession(string kind, string accountId) => Append(JsonSerializer.SerializeToUtf8Bytes(
        new DesktopAnalyticsSession(DateTime.UtcNow, kind, accountId), EngineJsonContext.Default.DesktopAnalyticsSession));

    private void Append(byte[] record)
    {
        using var buffer = new MemoryStream();
        buffer.Write(record);
        buffer.WriteByte((byte)'\n');
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            var info = new FileInfo(FilePath);
            // The size includes the newline: at 4,194,300 bytes a 4-byte line still fits exactly,
            // while a 10-byte one rotates first.
            if (info.Exists && info.Length + buffer.Length > MaxBytes)
            {
                File.Move(FilePath, FilePath + ".1", overwrite: true);
            }

            // Creates the file when missing, as after a rotation; a second writer meanwhile gets
            // an IOException.
            using var stream = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.Read);
            buffer.WriteTo(stream);
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"Analytics log '{FilePath}' could not be written: {error.Message}");
        }
    }
}
