using KZ.Engine.Scripting;
using KZ.Engine.UI;

/// <summary>
/// The adaptor for script classes that implement the engine's <see cref="IBeginDragHandler"/>: its counterpart forwards
/// the begin of a drag, with the pointer's event data, to the script's "OnBeginDrag".
/// </summary>
public sealed class DragStartAdapter : CrossDomainAdaptor
{
    public override Type? BaseType => typeof(IBeginDragHandler);

    public override Type CounterpartType => typeof(Adaptor);

    public override object CreateCounterpart(IScriptDomain domain, object instance) => new Adaptor(domain, instance);

    /// <summary>A native handler over a script one.</summary>
    public sealed class Adaptor(IScriptDomain appdomain, object instance)
        : PointerEventForwarder(appdomain, instance, "OnBeginDrag"), IBeginDragHandler
    {
        public void OnBeginDrag(PointerEventData eventData) => Forward(eventData);
    }
}
