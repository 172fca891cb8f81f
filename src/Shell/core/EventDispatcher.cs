using KZ.Engine;
using QuorinHot;

namespace QRFramework;

/// <summary>
/// String-keyed events for the game logic, queued when sent and delivered once per frame by <see cref="OnTick"/>.
/// Every operation but <see cref="testPendingEvents"/> holds the dispatcher's re-entrant lock, so it may be
/// called from any thread and from inside a callback. Each run has its own dispatcher.
/// </summary>
public sealed class EventDispatcher
{
    /// <summary>True while the main queue is being delivered.</summary>
    private bool isEnuming;

    private readonly Lock gate = new();
    private readonly Dictionary<string, List<EventCallback?>> registedCallbacks = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<EventCallback?>> registedCallbacksPending = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<EventCallback?>> unregistedPending = new(StringComparer.Ordinal);
    private readonly List<EventDataBase> lEvents = [];
    private readonly List<EventDataBase> lPendingEvents = [];

    private EventDispatcher()
    {
    }

    /// <summary>The current run's dispatcher, made on first use.</summary>
    public static EventDispatcher Instance() => RunServices.Current.Get<RunState>().Dispatcher;

    /// <summary>
    /// Adds a listener. The event name is known at once; during delivery of the main queue the listener itself
    /// becomes live on the next tick.
    /// </summary>
    public void RegistEventListener(string sEventName, EventCallback? eventCallback)
    {
        ArgumentNullException.ThrowIfNull(sEventName);
        lock (gate)
        {
            if (!registedCallbacks.TryGetValue(sEventName, out List<EventCallback?>? live))
            {
                live = [];
                registedCallbacks.Add(sEventName, live);
            }

            if (isEnuming)
            {
                ListOf(registedCallbacksPending, sEventName).Add(eventCallback);
            }
            else
            {
                live.Add(eventCallback);
            }
        }
    }

    /// <summary>Removes one registration of the listener; during delivery of the main queue, after the tick.</summary>
    public void UnregistEventListener(string sEventName, EventCallback? eventCallback)
    {
        ArgumentNullException.ThrowIfNull(sEventName);
        lock (gate)
        {
            if (!registedCallbacks.TryGetValue(sEventName, out List<EventCallback?>? live))
            {
                return;
            }

            if (isEnuming)
            {
                ListOf(unregistedPending, sEventName).Add(eventCallback);
            }
            else
            {
                live.Remove(eventCallback);
            }
        }
    }

    /// <summary>Queues an event; names that no listener was ever registered for are dropped.</summary>
    public void DispatchEvent(string eventName, object?[]? eventValue)
    {
        ArgumentNullException.ThrowIfNull(eventName);
        lock (gate)
        {
            if (registedCallbacks.ContainsKey(eventName))
            {
                Queue(new EventDataBase(eventName, eventValue));
            }
        }
    }

    /// <summary>Queues the given event object itself under its name.</summary>
    public void DispatchEvent<T>(T eventInstance) where T : EventDataBase
    {
        ArgumentNullException.ThrowIfNull(eventInstance);
        lock (gate)
        {
            if (registedCallbacks.ContainsKey(eventInstance.sEventName))
            {
                Queue(eventInstance);
            }
        }
    }

    /// <summary>
    /// Delivers once per frame: events sent during the last main delivery when there are any, otherwise the
    /// main queue. Pending registrations go live first; pending removals take effect after a main delivery.
    /// </summary>
    public void OnTick()
    {
        lock (gate)
        {
            isEnuming = false;
            if (registedCallbacksPending.Count > 0)
            {
                foreach (KeyValuePair<string, List<EventCallback?>> entry in registedCallbacksPending)
                {
                    foreach (EventCallback? callback in entry.Value)
                    {
                        RegistEventListener(entry.Key, callback);
                    }
                }

                registedCallbacksPending.Clear();
            }

            if (lPendingEvents.Count > 0)
            {
                for (int i = 0; i < lPendingEvents.Count; i++)
                {
                    Deliver(lPendingEvents[i], pending: true);
                }

                lPendingEvents.Clear();
                return;
            }

            isEnuming = true;
            for (int i = 0; i < lEvents.Count; i++)
            {
                Deliver(lEvents[i], pending: false);
            }

            lEvents.Clear();

            // Removals are applied under the same lock, so no other thread can queue one while they are walked.
            isEnuming = false;
            if (unregistedPending.Count > 0)
            {
                foreach (KeyValuePair<string, List<EventCallback?>> entry in unregistedPending)
                {
                    foreach (EventCallback? callback in entry.Value)
                    {
                        UnregistEventListener(entry.Key, callback);
                    }
                }

                unregistedPending.Clear();
            }
        }
    }

    /// <summary>Moves the events sent during delivery to the main queue. Not locked: only for the ticking thread.</summary>
    public void testPendingEvents()
    {
        lEvents.AddRange(lPendingEvents);
        lPendingEvents.Clear();
    }

    private void Queue(EventDataBase eventData) => (isEnuming ? lPendingEvents : lEvents).Add(eventData);

    /// <summary>Calls the event's listeners; the list is re-read each step because callbacks may change it.</summary>
    private void Deliver(EventDataBase eventData, bool pending)
    {
        if (!registedCallbacks.TryGetValue(eventData.sEventName, out List<EventCallback?>? listeners))
        {
            return;
        }

        for (int i = 0; i < listeners.Count; i++)
        {
            EventCallback? callback = listeners[i];
            if (callback is null)
            {
                continue;
            }

            try
            {
                callback(eventData);
            }
            catch (Exception error)
            {
                Logger.LogError(pending
                    ? "dispatcher pending event exec error: " + error.Message
                    : eventData.sEventName + "dispatcher event exec error: " + error.Message);
            }
        }
    }

    private static List<EventCallback?> ListOf(Dictionary<string, List<EventCallback?>> map, string name)
    {
        if (!map.TryGetValue(name, out List<EventCallback?>? list))
        {
            list = [];
            map.Add(name, list);
        }

        return list;
    }

    private sealed class RunState
    {
        public readonly EventDispatcher Dispatcher = new();
    }
}
