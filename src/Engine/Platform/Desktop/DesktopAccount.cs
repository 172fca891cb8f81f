using System.Text.Json.Serialization;

namespace KZ.Engine.Platform.Desktop;

/// <summary>A player account of the desktop publisher stand-in: a random id and the name the player chose.</summary>
internal readonly record struct DesktopAccount(
    [property: JsonPropertyName("id")] string Id,
    [property: JsonPropertyName("name")] string Name);
