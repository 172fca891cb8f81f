using KZ.Engine.Scripting;
using KZ.Engine.UI;

/// <summary>
/// The adaptor for script classes that implement the engine's <see cref="IDragHandler"/>: its counterpart forwards
/// each movement of a drag, with the pointer's event data, to the script's "OnDrag".
/// </summary>
public sealed class DragMoveAdapter : CrossDomainAdaptor
{
    public override Type? BaseType => typeof(IDragHandler);

    public override Type CounterpartType => typeof(Adaptor);

    public override object CreateCounterpart(IScriptDomain domain, object instance) => new Adaptor(domain, instance);

    /// <summary>A native handler over a script one.</summary>
    public sealed class Adaptor(IScriptDomain appdomain, object instance)
        : PointerEventForwarder(appdomain, instance, "OnDrag"), IDragHandler
    {
        public void OnDrag(PointerEventData eventData) => Forward(eventData);
    }
}
