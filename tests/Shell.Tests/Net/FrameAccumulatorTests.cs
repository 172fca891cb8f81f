/*
 * Checks how FrameAccumulator cuts a byte stream back into frames, each made of a type byte, a
 * four-byte big-endian body length and the body. Make builds one whose callback records deliveries
 * in frames, and the tests feed it through Append, where null means the stream is still good and a
 * string gives the reason for a refusal. Buffered tells how many bytes of an unfinished frame are
 * held.
 */
using QRFramework;

namespace KZ.Shell.Tests.Net;

public sealed class FrameAccumulatorTests
{
    private readonly List<(int Type, byte[] Body)> frames = [];

    private FrameAccumulator Make(int limit = 1024) => new(limit, (type, body) => frames.Add((type, body)));

    /// <summary>
    /// Frames of 12, 5 and 6 bytes, 23 in all; the middle one is built from a null body, which must
    /// arrive as an empty one.
    /// </summary>
    private static byte[] Stream3() =>
    [
        .. SocketHelper.GenFinalMsgData(34, [1, 2, 3, 4, 5, 6, 7]),
        .. SocketHelper.GenFinalMsgData(35, null),
        .. SocketHelper.GenFinalMsgData(52, [9]),
    ];

    private void AssertThreeFrames()
    {
        Assert.Equal([34, 35, 52], frames.Select(f => f.Type));
        Assert.Equal([1, 2, 3, 4, 5, 6, 7], frames[0].Body);
        Assert.Empty(frames[1].Body);
        Assert.Equal([9], frames[2].Body);
    }

    [Fact]
    public void ThreeFramesInOneReadArriveInOrder()
    {
        FrameAccumulator accumulator = Make();

        Assert.Null(accumulator.Append(Stream3()));

        AssertThreeFrames();
        Assert.Equal(0, accumulator.Buffered);
    }

    /// <summary>
    /// Gives 1 to 22, so both parts hold at least one byte and the cuts fall inside headers, inside
    /// bodies and on frame borders such as 12.
    /// </summary>
    public static TheoryData<int> SplitPoints()
    {
        var points = new TheoryData<int>();
        for (int i = 1; i < Stream3().Length; i++)
        {
            points.Add(i);
        }

        return points;
    }

    [Theory]
    [MemberData(nameof(SplitPoints))]
    public void StreamSplitAtAnyByteIsDeliveredOnceAndIntact(int split)
    {
        byte[] stream = Stream3();
        FrameAccumulator accumulator = Make();

        Assert.Null(accumulator.Append(stream.AsSpan(0, split)));
        Assert.Null(accumulator.Append(stream.AsSpan(split)));

        AssertThreeFrames();
        Assert.Equal(0, accumulator.Buffered);
    }

    [Fact]
    public void StreamFedOneByteAtATimeIsDeliveredIntact()
    {
        FrameAccumulator accumulator = Make();

        foreach (byte b in Stream3())
        {
            Assert.Null(accumulator.Append([b]));
        }

        AssertThreeFrames();
    }

    [Fact]
    public void PartialFrameWaitsAndKeepsOnlyItsBytes()
    {
        // The second frame would be 105 bytes; its first 40 are the header and 35 bytes of body.
        byte[] stream = [.. SocketHelper.GenFinalMsgData(34, [1]), .. SocketHelper.GenFinalMsgData(34, new byte[100])[..40]];
        FrameAccumulator accumulator = Make();

        accumulator.Append(stream);

        Assert.Single(frames);
        Assert.Equal(40, accumulator.Buffered);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(int.MinValue)]
    [InlineData(1025)]
    [InlineData(int.MaxValue)]
    public void LengthOutsideTheLimitIsRefusedWithoutWaitingOrBuffering(int length)
    {
        // Big-endian by hand: 1025 becomes 0, 0, 4, 1.
        byte[] header = [34, (byte)(length >> 24), (byte)(length >> 16), (byte)(length >> 8), (byte)length];
        FrameAccumulator accumulator = Make(limit: 1024);

        // The good frame ahead of the bad header must still be delivered, while the header and the
        // three bytes after it are dropped.
        string? refusal = accumulator.Append([.. SocketHelper.GenFinalMsgData(35, [1]), .. header, 1, 2, 3]);

        Assert.NotNull(refusal);
        Assert.Contains(length.ToString(System.Globalization.CultureInfo.InvariantCulture), refusal, StringComparison.Ordinal);
        Assert.Single(frames);
        Assert.Equal(0, accumulator.Buffered);
    }

    [Fact]
    public void BodyOfExactlyTheLimitIsAccepted()
    {
        FrameAccumulator accumulator = Make(limit: 1024);

        Assert.Null(accumulator.Append(SocketHelper.GenFinalMsgData(34, new byte[1024])));

        Assert.Equal(1024, Assert.Single(frames).Body.Length);
    }
}
