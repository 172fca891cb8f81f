using System.Text.Json.Serialization;

namespace KZ.Engine.CrashReports;

/// <summary>One line of a crash report; "terminating" appears only on entries that ended the process.</summary>
internal readonly record struct CrashEntry(
    [property: JsonPropertyName("time")] DateTime Time,
    [property: JsonPropertyName("kind")] string Kind,
    [property: JsonPropertyName("message")] string Message,
    [property: JsonPropertyName("userId")] string UserId,
    [property: JsonPropertyName("clientVersion")] string ClientVersion,
    [property: JsonPropertyName("appId")] string? AppId,
    [property: JsonPropertyName("sceneId")] int SceneId,
    [property: JsonPropertyName("platform")] string Platform,
    [property: JsonPropertyName("device")] string Device,
    [property: JsonPropertyName("os")] string Os,
    [property: JsonPropertyName("terminating"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingDefault)] bool Terminating);
