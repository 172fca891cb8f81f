using System.Text.Json;

namespace KZ.Engine;

/// <summary>
/// The publisher stand-in's analytics: one JSON object per line, appended to a file that is rotated once it
/// passes <see cref="MaxBytes"/> (the previous one is kept as ".1").
/// </summary>
internal sealed class DesktopAnalyticsLog(string filePath)
{
    public const long MaxBytes = 4L * 1024 * 1024;

    public string FilePath { get; } = filePath;

    public void AppendEvent(string id, string result) => Append(json =>
    {
        json.WriteString("kind", "event");
        json.WriteString("id", id);
        json.WriteString("result", result);
    });

    public void AppendRole(string metric, JsonElement role) => Append(json =>
    {
        json.WriteString("kind", "role");
        json.WriteString("metric", metric);
        json.WritePropertyName("role");
        role.WriteTo(json);
    });

    public void AppendSession(string kind, string accountId) => Append(json =>
    {
        json.WriteString("kind", kind);
        json.WriteString("accountID", accountId);
    });

    private void Append(Action<Utf8JsonWriter> members)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("time", DateTime.UtcNow);
            members(json);
            json.WriteEndObject();
        }

        buffer.WriteByte((byte)'\n');
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            var info = new FileInfo(FilePath);
            if (info.Exists && info.Length + buffer.Length > MaxBytes)
            {
                File.Move(FilePath, FilePath + ".1", overwrite: true);
            }

            using var stream = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.Read);
            buffer.WriteTo(stream);
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"Analytics log '{FilePath}' could not be written: {error.Message}");
        }
    }
}
