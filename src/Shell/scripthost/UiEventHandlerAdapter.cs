using KZ.Engine.Scripting;
using KZ.Engine.UI;

/// <summary>
/// The adaptor for script classes that implement only the engine's UI handler marker: the counterpart has
/// nothing to forward, and exists so that such an object can be handed to native code as a UI handler.
/// </summary>
public sealed class UiEventHandlerAdapter : CrossDomainAdaptor
{
    public override Type? BaseType => typeof(IUIEventListener);

    public override Type CounterpartType => typeof(Adaptor);

    public override object CreateCounterpart(IScriptDomain domain, object instance) => new Adaptor(domain, instance);

    /// <summary>Holds the script object and its domain.</summary>
    public sealed class Adaptor : IUIEventListener
    {
        public Adaptor(IScriptDomain appdomain, object instance)
        {
            ArgumentNullException.ThrowIfNull(appdomain);
            ArgumentNullException.ThrowIfNull(instance);
            AppDomain = appdomain;
            ILInstance = instance;
        }

        public IScriptDomain AppDomain { get; }

        public object ILInstance { get; }
    }
}
