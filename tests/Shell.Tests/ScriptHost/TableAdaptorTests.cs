/*
 * Tests the adaptors that let native code use script objects as protobuf messages or as
 * IComparable. Counterparts are created around script objects and called through the native
 * interface, and the results are checked in bytes, in script fields or in return values. The
 * message adaptor finds script methods by name on first use, so tests also cover the error for a
 * missing method and how often a lookup is made.
 */
using Google.Protobuf;

namespace KZ.Shell.Tests.ScriptHost;

public sealed class TableAdaptorTests : IDisposable
{
    /// <summary>
    /// Tag 8 is field 1 with varint encoding, and Ping writes nothing when Value is 0. NoSize
    /// implements CalculateSize in the explicit interface form, and Loose lacks the method and the
    /// interface, which gives two different ways for the lookup to fail.
    /// </summary>
    private const string Source = """
        using System;
        using Google.Protobuf;
        using Google.Protobuf.Reflection;
        namespace Fx;

        public class Ping : IMessage
        {
            public int Value;

            public void MergeFrom(CodedInputStream input)
            {
                uint tag;
                while ((tag = input.ReadTag()) != 0)
                {
                    if (tag == 8) Value = input.ReadInt32(); else input.SkipLastField();
                }
            }

            public void WriteTo(CodedOutputStream output)
            {
                if (Value != 0) { output.WriteTag(8); output.WriteInt32(Value); }
            }

            public int CalculateSize() => Value != 0 ? 1 + CodedOutputStream.ComputeInt32Size(Value) : 0;

            MessageDescriptor IMessage.Descriptor => throw new NotSupportedException();
        }

        public class NoSize : IMessage
        {
            public void MergeFrom(CodedInputStream input) { }
            public void WriteTo(CodedOutputStream output) { }
            int IMessage.CalculateSize() => 0;
            MessageDescriptor IMessage.Descriptor => throw new NotSupportedException();
        }

        public class Loose
        {
            public void WriteTo(CodedOutputStream output) { }
        }

        public class Rank : IComparable
        {
            public int Score = 10;
            public int CompareTo(object? other) => Score - (int)other!;
        }
        """;

    private readonly ScriptHostWorld world = new(Source, "Tables");

    public void Dispose() => world.Dispose();

    private IMessage Message(object script) => (IMessage)new IMessageAdaptor().CreateCounterpart(world.Domain, script);

    /// <summary>
    /// ToByteArray asks the script for the size and then has it write into a buffer of that length,
    /// so CalculateSize and WriteTo must agree. For 300 the size is 1 + 2 = 3: the tag 8, then the
    /// low seven bits 0x2C with the continuation bit as 0xAC, then 300 &gt;&gt; 7 = 2.
    /// </summary>
    [Fact]
    public void NativeSerialisationWritesAndReadsTheScriptMessage()
    {
        object ping = world.New("Fx.Ping");
        ping.GetType().GetField("Value")!.SetValue(ping, 300);
        object copy = world.New("Fx.Ping");

        byte[] bytes = Message(ping).ToByteArray();
        Message(copy).MergeFrom(bytes);

        Assert.Equal(new byte[] { 8, 0xAC, 0x02 }, bytes);
        Assert.Equal(300, copy.GetType().GetField("Value")!.GetValue(copy));
    }

    /// <summary>
    /// The explicit form in NoSize is not accepted as a match for the plain name. The text after
    /// the colon names the native interface the script type implements, and is empty for Loose,
    /// which has none.
    /// </summary>
    [Theory]
    [InlineData("Fx.NoSize", "can't find the method: Fx.NoSize.CalculateSize:Google.Protobuf.IMessage, paramCount=0")]
    [InlineData("Fx.Loose", "can't find the method: Fx.Loose.CalculateSize:, paramCount=0")]
    public void MissingTableMethodFailsWithItsName(string type, string expected)
    {
        IMessage message = Message(world.New(type));

        var error = Assert.Throws<MissingMethodException>(() => message.CalculateSize());

        Assert.Equal(expected, error.Message);
    }

    /// <summary>
    /// The second CalculateSize on the same counterpart adds no lookup, but the second counterpart
    /// makes its own although the script type is the same. Found methods are therefore kept per
    /// counterpart, not per type.
    /// </summary>
    [Fact]
    public void EachCounterpartLooksUpItsTableOnce()
    {
        var counting = new CountingDomain(world.Domain);
        var first = new IMessageAdaptor.Adaptor(counting, world.New("Fx.Ping"));
        var second = new IMessageAdaptor.Adaptor(counting, world.New("Fx.Ping"));

        first.CalculateSize();
        first.CalculateSize();
        first.WriteTo(new CodedOutputStream(new MemoryStream()));
        second.CalculateSize();

        Assert.Equal(["CalculateSize", "WriteTo", "CalculateSize"], counting.Lookups);
    }

    /// <summary>
    /// Score is 10, so the results are 10 - 3 = 7 and 10 - 25 = -15. Returning 1 and -1 would
    /// satisfy IComparable but fail here.
    /// </summary>
    [Fact]
    public void ComparisonGivesTheScriptsIntegerUnchanged()
    {
        var rank = (IComparable)new IComparableAdaptor().CreateCounterpart(world.Domain, world.New("Fx.Rank"));

        Assert.Equal(7, rank.CompareTo(3));
        Assert.Equal(-15, rank.CompareTo(25));
    }
}
