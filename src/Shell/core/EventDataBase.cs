namespace QRFramework;

/// <summary>An event of the dispatcher: its name and its arguments. The game logic may derive its own events.</summary>
public class EventDataBase
{
    public string sEventName;

    public object?[]? eventValue;

    /// <summary>An event named after its own (possibly derived) class, namespace included.</summary>
    public EventDataBase()
    {
        sEventName = GetType().FullName ?? GetType().Name;
    }

    public EventDataBase(string sEventName, object?[]? eventValue)
    {
        ArgumentNullException.ThrowIfNull(sEventName);
        this.sEventName = sEventName;
        this.eventValue = eventValue;
    }
}
