using System.Reflection;
using KZ.Engine.Documents;

namespace KZ.Engine.UI;

/// <summary>
/// A UI event (a button's click): the calls written into its document, then the listeners added by code, in
/// the order they were added. Listeners added or removed while it runs take effect from the next invocation.
/// </summary>
public sealed class UIEvent : IPersistentCalls
{
    private readonly List<PersistentCall> persistent = [];
    private readonly List<Action> listeners = [];
    private Action[] snapshot = [];
    private bool changed;

    public int ListenerCount => listeners.Count;

    public int PersistentCallCount => persistent.Count;

    Type? IPersistentCalls.DynamicArgument => null;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        listeners.Add(listener);
        changed = true;
    }

    public void RemoveListener(Action listener)
    {
        if (listeners.Remove(listener))
        {
            changed = true;
        }
    }

    /// <summary>Removes the listeners added by code; calls written into the document stay.</summary>
    public void RemoveAllListeners()
    {
        listeners.Clear();
        changed = true;
    }

    public void Invoke()
    {
        for (int i = 0; i < persistent.Count; i++)
        {
            persistent[i].Invoke();
        }

        if (changed)
        {
            snapshot = listeners.ToArray();
            changed = false;
        }

        foreach (Action listener in snapshot)
        {
            listener();
        }
    }

    void IPersistentCalls.AddPersistentCall(Component target, MethodInfo method, object? argument) =>
        persistent.Add(PersistentCall.Create(target, method, argument, null));

    object IPersistentCalls.CloneRemapped(Func<Component, Component> remap)
    {
        var copy = new UIEvent();
        foreach (PersistentCall call in persistent)
        {
            copy.persistent.Add(call.Rebind(remap(call.Target), null));
        }

        return copy;
    }
}
