using KZ.Engine.Scripting;
using KZ.Engine.UI;

/// <summary>
/// The adaptor for script classes that implement the engine's <see cref="IEndDragHandler"/>: its counterpart forwards
/// the end of a drag, with the pointer's event data, to the script's "OnEndDrag".
/// </summary>
public sealed class DragEndAdapter : CrossDomainAdaptor
{
    public override Type? BaseType => typeof(IEndDragHandler);

    public override Type CounterpartType => typeof(Adaptor);

    public override object CreateCounterpart(IScriptDomain domain, object instance) => new Adaptor(domain, instance);

    /// <summary>A native handler over a script one.</summary>
    public sealed class Adaptor(IScriptDomain appdomain, object instance)
        : PointerEventForwarder(appdomain, instance, "OnEndDrag"), IEndDragHandler
    {
        public void OnEndDrag(PointerEventData eventData) => Forward(eventData);
    }
}
