using KZ.Engine.Scripting;
using KZ.Engine.UI;
using QRFramework;

/// <summary>
/// The shared part of the UI-event counterparts: forwards one pointer event to a script method that takes the
/// event data. A script class without the method is skipped after one lookup.
/// </summary>
public abstract class PointerEventForwarder
{
    private readonly IScriptDomain appdomain;
    private readonly object instance;
    // One argument list for the counterpart's life, refilled on every call: events come every frame of a drag.
    private readonly object?[] arguments = new object?[1];
    private ForwardedMethod method;

    /// <param name="appdomain">The domain the script object lives in.</param>
    /// <param name="instance">The script object.</param>
    /// <param name="methodName">The script method that receives the event.</param>
    protected PointerEventForwarder(IScriptDomain appdomain, object instance, string methodName)
    {
        ArgumentNullException.ThrowIfNull(appdomain);
        ArgumentNullException.ThrowIfNull(instance);
        this.appdomain = appdomain;
        this.instance = instance;
        method = new ForwardedMethod(methodName, 1);
    }

    public object ILInstance => instance;

    protected void Forward(PointerEventData eventData)
    {
        if (method.Resolve(appdomain, instance) is { } found)
        {
            arguments[0] = eventData;
            found.Invoke(instance, arguments);
        }
    }
}
