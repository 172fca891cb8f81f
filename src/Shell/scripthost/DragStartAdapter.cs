using KZ.Engine.Scripting;
using KZ.Engine.UI;
using QRFramework;

/// <summary>
/// The adaptor for script classes that implement the engine's <see cref="IBeginDragHandler"/>: its counterpart forwards
/// the begin of a drag, with the pointer's event data, to the script's "OnBeginDrag".
/// </summary>
public sealed class DragStartAdapter : CrossDomainAdaptor
{
    public override Type? BaseType => typeof(IBeginDragHandler);

    public override Type CounterpartType => typeof(Adaptor);

    public override object CreateCounterpart(IScriptDomain domain, object instance) => new Adaptor(domain, instance);

    /// <summary>A native handler over a script one; a script class without "OnBeginDrag" is skipped after one lookup.</summary>
    public sealed class Adaptor : IBeginDragHandler
    {
        private readonly IScriptDomain appdomain;
        private readonly object instance;
        // One argument list for the counterpart's life, refilled on every call: events come every frame of a drag.
        private readonly object?[] arguments = new object?[1];
        private ForwardedMethod method = new("OnBeginDrag", 1);

        public Adaptor(IScriptDomain appdomain, object instance)
        {
            ArgumentNullException.ThrowIfNull(appdomain);
            ArgumentNullException.ThrowIfNull(instance);
            this.appdomain = appdomain;
            this.instance = instance;
        }

        public object ILInstance => instance;

        public void OnBeginDrag(PointerEventData eventData)
        {
            if (method.Resolve(appdomain, instance) is { } found)
            {
                arguments[0] = eventData;
                found.Invoke(instance, arguments);
            }
        }
    }
}
