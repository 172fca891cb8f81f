using Google.Protobuf.Reflection;
using KZ.Engine.Scripting;

namespace Google.Protobuf;

/// <summary>The adaptor for script classes that are protobuf messages, so native serialisation code can read and write them.</summary>
public sealed class IMessageAdaptor : CrossDomainAdaptor
{
    public override Type? BaseType => typeof(IMessage);

    public override Type CounterpartType => typeof(Adaptor);

    public override object CreateCounterpart(IScriptDomain domain, object instance) => new Adaptor(domain, instance);

    /// <summary>A native message that forwards parsing, writing and sizing to the script message.</summary>
    public sealed class Adaptor(IScriptDomain appDomain, object instance) : MyAdaptor(appDomain, instance), IMessage
    {
        /// <summary>Script messages describe themselves only to script code.</summary>
        public MessageDescriptor Descriptor => throw new NotSupportedException($"{AppDomain.TypeOf(ILInstance).FullName} has no native message descriptor.");

        public void MergeFrom(CodedInputStream input) => Invoke(0, input);

        public void WriteTo(CodedOutputStream output) => Invoke(1, output);

        public int CalculateSize() => (int)Invoke(2)!;

        protected override AdaptHelper.AdaptMethod[] GetAdaptMethods() =>
        [
            new("MergeFrom", 1),
            new("WriteTo", 1),
            new("CalculateSize", 0),
        ];
    }
}
