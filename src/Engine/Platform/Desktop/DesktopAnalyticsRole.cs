using System.Text.Json;
using System.Text.Json.Serialization;

namespace KZ.Engine.Platform.Desktop;

/// <summary>An analytics line for a role report; the role object is written as the game sent it.</summary>
internal readonly record struct DesktopAnalyticsRole(
    [property: JsonPropertyName("time")] DateTime Time,
    [property: JsonPropertyName("kind")] string Kind,
    [property: JsonPropertyName("metric")] string Metric,
    [property: JsonPropertyName("role")] JsonElement Role);
