/*
 * Passes one value to the calls bound from a document, then to the listeners added by code. Adding
 * or removing a listener only edits the list and marks it changed; Invoke copies the list to an
 * array when marked and runs that array. Clones take over the document calls but not the code
 * listeners.
 */
using System.Reflection;
using KZ.Engine.Documents;

namespace KZ.Engine.UI;

/// <summary>A UI event with an argument (a slider's new value); document calls may take that argument or a fixed one.</summary>
public sealed class UIEvent<T> : IPersistentCalls
{
    private readonly List<PersistentCall> persistent = [];
    private readonly List<Action<T>> listeners = [];
    private Action<T>[] snapshot = [];
    private bool changed;

    public int ListenerCount => listeners.Count;

    public int PersistentCallCount => persistent.Count;

    Type? IPersistentCalls.DynamicArgument => typeof(T);

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        listeners.Add(listener);
        changed = true;
    }

    public void RemoveListener(Action<T> listener)
    {
        // Takes out one matching entry, so a listener added twice still runs once.
        if (listeners.Remove(listener))
        {
            changed = true;
        }
    }

    public void RemoveAllListeners()
    {
        listeners.Clear();
        changed = true;
    }

    public void Invoke(T value)
    {
        for (int i = 0; i < persistent.Count; i++)
        {
            persistent[i].Invoke(value);
        }

        // Checked after the document calls, so a listener they add already runs this time. A
        // nested Invoke replaces the array rather than editing it, which leaves the outer loop
        // undisturbed.
        if (changed)
        {
            snapshot = listeners.ToArray();
            changed = false;
        }

        foreach (Action<T> listener in snapshot)
        {
            listener(value);
        }
    }

    void IPersistentCalls.AddPersistentCall(Component target, MethodInfo method, object? argument) =>
        persistent.Add(PersistentCall.Create(target, method, argument, typeof(T)));

    object IPersistentCalls.CloneRemapped(Func<Component, Component> remap)
    {
        var copy = new UIEvent<T>();
        foreach (PersistentCall call in persistent)
        {
            // Each call is bound to the counterpart of its target, so the copy does not act on the
            // source's components.
            copy.persistent.Add(call.Rebind(remap(call.Target), typeof(T)));
        }

        return copy;
    }
}
