using System.Collections;
using KZ.Engine.Scripting;
using QRFramework;

/// <summary>
/// The adaptor for script enumerators, so the engine's routine scheduler can step a routine written in
/// script code. The counterpart forwards by name and accepts the explicit interface forms of the methods.
/// </summary>
public sealed class RoutineAdapter : CrossDomainAdaptor
{
    public override Type? BaseType => null;

    public override IReadOnlyList<Type> BaseTypes { get; } = [typeof(IEnumerator<object>), typeof(IEnumerator), typeof(IDisposable)];

    public override Type CounterpartType => typeof(Adaptor);

    public override object CreateCounterpart(IScriptDomain domain, object instance) => new Adaptor(domain, instance);

    /// <summary>A native enumerator over a script enumerator; missing script methods give no item, false, or nothing.</summary>
    public sealed class Adaptor : IEnumerator<object?>
    {
        private readonly IScriptDomain appdomain;
        private readonly object instance;
        private ForwardedMethod current = new("get_Current", 0, "System.Collections.IEnumerator.get_Current");
        private ForwardedMethod moveNext = new("MoveNext", 0);
        private ForwardedMethod reset = new("Reset", 0);
        private ForwardedMethod dispose = new("Dispose", 0, "System.IDisposable.Dispose");
        private ForwardedMethod toText = ScriptTextForm.Method();

        public Adaptor(IScriptDomain appdomain, object instance)
        {
            ArgumentNullException.ThrowIfNull(appdomain);
            ArgumentNullException.ThrowIfNull(instance);
            this.appdomain = appdomain;
            this.instance = instance;
        }

        public object ILInstance => instance;

        public object? Current => current.Resolve(appdomain, instance)?.Invoke(instance);

        public bool MoveNext() => moveNext.Resolve(appdomain, instance) is { } method && method.Invoke<bool>(instance);

        public void Reset() => reset.Resolve(appdomain, instance)?.Invoke(instance);

        public void Dispose() => dispose.Resolve(appdomain, instance)?.Invoke(instance);

        public override string ToString() => ScriptTextForm.Of(appdomain, instance, ref toText);
    }
}
