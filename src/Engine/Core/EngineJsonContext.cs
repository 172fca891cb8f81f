using System.Text.Json.Serialization;
using KZ.Engine.CrashReports;
using KZ.Engine.Platform.Desktop;

namespace KZ.Engine;

/// <summary>
/// Generated JSON for the engine's plain records. Each record lists its members in the order they are
/// written and names each key, so the text stays exactly what readers of the files and callbacks expect.
/// </summary>
[JsonSerializable(typeof(CrashEntry))]
[JsonSerializable(typeof(DesktopAccountsFile))]
[JsonSerializable(typeof(DesktopLoginCallback))]
[JsonSerializable(typeof(DesktopLogoutCallback))]
[JsonSerializable(typeof(DesktopAnalyticsEvent))]
[JsonSerializable(typeof(DesktopAnalyticsRole))]
[JsonSerializable(typeof(DesktopAnalyticsSession))]
internal sealed partial class EngineJsonContext : JsonSerializerContext;
