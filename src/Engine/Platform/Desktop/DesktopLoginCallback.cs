using System.Text.Json.Serialization;

namespace KZ.Engine.Platform.Desktop;

/// <summary>The login answer the publisher SDK sends the game: every member a text, as the phone's SDK sends it.</summary>
internal readonly record struct DesktopLoginCallback(
    [property: JsonPropertyName("accountID")] string AccountId,
    [property: JsonPropertyName("success")] string Success,
    [property: JsonPropertyName("platformName")] string PlatformName,
    [property: JsonPropertyName("accessToken")] string AccessToken,
    [property: JsonPropertyName("channelUID")] string ChannelUid,
    [property: JsonPropertyName("accountName")] string AccountName,
    [property: JsonPropertyName("type")] string Type,
    [property: JsonPropertyName("errCode")] string ErrCode,
    [property: JsonPropertyName("errMsg")] string ErrMsg);
