using KZ.Engine.Java;

namespace KZ.Shell.Tests.Sdk;

/// <summary>An activity on the Java side that keeps every call it gets, registered as the engine player's current one.</summary>
public sealed class RecordingActivity : IJavaObject, IJavaClass, IDisposable
{
    public RecordingActivity() => JavaBridge.RegisterClass(JavaBridge.PlayerClassName, this);

    public List<(string Method, object?[] Args)> Calls { get; } = [];

    public object? Call(string method, object?[] args)
    {
        Calls.Add((method, args));
        return null;
    }

    public object? CallStatic(string method, object?[] args) => throw new JavaException("java.lang.NoSuchMethodError: " + method);

    public object? GetStatic(string field) => field == "currentActivity" ? this : throw new JavaException("java.lang.NoSuchFieldError: " + field);

    public void Dispose() => JavaBridge.UnregisterClass(JavaBridge.PlayerClassName);
}
