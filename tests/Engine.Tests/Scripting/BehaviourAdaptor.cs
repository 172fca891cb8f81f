using KZ.Engine.Scripting;

namespace KZ.Engine.Tests.Scripting;

/// <summary>A test adaptor for script classes on the engine's behaviour base; its counterpart only records what it holds.</summary>
public sealed class BehaviourAdaptor : CrossDomainAdaptor
{
    public int Created { get; private set; }

    public override Type? BaseType => typeof(Behaviour);

    public override Type CounterpartType => typeof(Counterpart);

    public override object CreateCounterpart(IScriptDomain domain, object instance)
    {
        Created++;
        return new Counterpart(domain, instance);
    }

    public sealed class Counterpart(IScriptDomain domain, object instance)
    {
        public IScriptDomain Domain { get; } = domain;

        public object Instance { get; } = instance;
    }
}
