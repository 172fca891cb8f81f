using System.Collections.Concurrent;
using System.Reflection;

namespace KZ.Engine.Java;

/// <summary>
/// The current run's registry of Java-side classes by their Java names, and the message path back: the Java side
/// calls a method by name, with one text argument, on a named scene object of that run.
/// </summary>
public static class JavaBridge
{
    /// <summary>The engine's player class on the Java side; its static field "currentActivity" is the activity.</summary>
    public const string PlayerClassName = "kz.engine.GamePlayer";

    public static void RegisterClass(string javaName, IJavaClass implementation) =>
        RegisterClass(RunServices.Current, javaName, implementation);

    public static void UnregisterClass(string javaName) => Table.Classes.TryRemove(javaName, out _);

    public static bool TryGetClass(string javaName, out IJavaClass implementation) =>
        Table.Classes.TryGetValue(javaName, out implementation!);

    /// <summary>Registers on the given run's bridge, whichever world the calling flow has.</summary>
    internal static JavaClassTable RegisterClass(RunServices run, string javaName, IJavaClass implementation)
    {
        ArgumentException.ThrowIfNullOrEmpty(javaName);
        ArgumentNullException.ThrowIfNull(implementation);
        JavaClassTable table = run.Get<JavaClassTable>();
        table.Classes[javaName] = implementation;
        return table;
    }

    private static JavaClassTable Table => RunServices.Current.Get<JavaClassTable>();

    /// <summary>
    /// Delivers a callback from the Java side: at the start of the next frame, the named method with one
    /// text parameter is called on every component of the first active object with that name that has one.
    /// </summary>
    public static void SendMessage(string objectName, string method, string argument)
    {
        ArgumentNullException.ThrowIfNull(objectName);
        ArgumentNullException.ThrowIfNull(method);
        MainThread.Post(() => Deliver(objectName, method, argument ?? ""));
    }

    private static void Deliver(string objectName, string method, string argument)
    {
        SceneObject? target = SceneObject.Find(objectName);
        if (target is null)
        {
            EngineLog.Warning($"Java message '{method}' dropped: no object named '{objectName}'.");
            return;
        }

        bool delivered = false;
        ConcurrentDictionary<(Type, string), MethodInfo?> receivers = Table.Receivers;
        foreach (Component component in target.Components)
        {
            MethodInfo? receiver = receivers.GetOrAdd((component.GetType(), method), static key =>
                key.Item1.GetMethod(key.Item2, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, [typeof(string)]));
            if (receiver is not null)
            {
                receiver.Invoke(component, [argument]);
                delivered = true;
            }
        }

        if (!delivered)
        {
            EngineLog.Warning($"Java message '{method}' dropped: '{objectName}' has no receiver for it.");
        }
    }
}
