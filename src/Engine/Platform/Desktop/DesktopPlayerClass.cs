using KZ.Engine.Java;

namespace KZ.Engine.Platform.Desktop;

/// <summary>The engine's player class on the Java side as the desktop offers it: its one static field is the activity.</summary>
internal sealed class DesktopPlayerClass(IJavaObject activity) : IJavaClass
{
    public const string CurrentActivityField = "currentActivity";

    public object? CallStatic(string method, object?[] args) =>
        throw new JavaException($"java.lang.NoSuchMethodError: {JavaBridge.PlayerClassName}.{method}");

    public object? GetStatic(string field) => field == CurrentActivityField
        ? activity
        : throw new JavaException($"java.lang.NoSuchFieldError: {JavaBridge.PlayerClassName}.{field}");
}
