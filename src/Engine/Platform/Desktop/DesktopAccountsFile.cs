using System.Text.Json.Serialization;

namespace KZ.Engine.Platform.Desktop;

/// <summary>The stored form of the desktop account book: the signed-in id (null after a logout) and every account.</summary>
internal sealed record DesktopAccountsFile(
    [property: JsonPropertyName("current")] string? Current,
    [property: JsonPropertyName("accounts")] List<DesktopAccount> Accounts);
