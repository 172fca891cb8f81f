using System.Text.Json.Serialization;

namespace KZ.Engine.Platform.Desktop;

/// <summary>An analytics line for a login or logout of an account.</summary>
internal readonly record struct DesktopAnalyticsSession(
    [property: JsonPropertyName("time")] DateTime Time,
    [property: JsonPropertyName("kind")] string Kind,
    [property: JsonPropertyName("accountID")] string AccountId);
