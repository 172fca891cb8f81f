using System.Text.Json.Serialization;

namespace KZ.Engine.Platform.Desktop;

/// <summary>The logout answer the publisher SDK sends the game.</summary>
internal readonly record struct DesktopLogoutCallback(
    [property: JsonPropertyName("success")] string Success,
    [property: JsonPropertyName("type")] string Type,
    [property: JsonPropertyName("errCode")] string ErrCode,
    [property: JsonPropertyName("errMsg")] string ErrMsg);
