using KZ.Engine.Scripting;

namespace Google.Protobuf;

/// <summary>The adaptor for script classes that are comparable, so native sorting can order them.</summary>
public sealed class IComparableAdaptor : CrossDomainAdaptor
{
    public override Type? BaseType => typeof(IComparable);

    public override Type CounterpartType => typeof(Adaptor);

    public override object CreateCounterpart(IScriptDomain domain, object instance) => new Adaptor(domain, instance);

    /// <summary>A native comparable that hands the comparison to the script object's "CompareTo".</summary>
    public sealed class Adaptor(IScriptDomain appDomain, object instance) : MyAdaptor(appDomain, instance), IComparable
    {
        public int CompareTo(object? obj) => (int)Invoke(0, obj)!;

        protected override AdaptHelper.AdaptMethod[] GetAdaptMethods() => [new("CompareTo", 1)];
    }
}
