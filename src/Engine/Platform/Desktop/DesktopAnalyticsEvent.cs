using System.Text.Json.Serialization;

namespace KZ.Engine.Platform.Desktop;

/// <summary>An analytics line for a tracked event.</summary>
internal readonly record struct DesktopAnalyticsEvent(
    [property: JsonPropertyName("time")] DateTime Time,
    [property: JsonPropertyName("kind")] string Kind,
    [property: JsonPropertyName("id")] string Id,
    [property: JsonPropertyName("result")] string Result);
