/*
 * Checks that MyPacker turns raw bytes into floats, ints and vectors by taking whole groups and
 * dropping what is left over, with input built by Floats in the machine's own byte order.
 */
using System.Numerics;
using QuorinHot;

namespace KZ.Shell.Tests.Formats;

public sealed class MyPackerTests
{
    private static byte[] Floats(params float[] values)
    {
        var bytes = new byte[values.Length * 4];
        for (int i = 0; i < values.Length; i++)
        {
            BitConverter.TryWriteBytes(bytes.AsSpan(i * 4), values[i]);
        }

        return bytes;
    }

    [Fact]
    public void TrailingBytesAreIgnored()
    {
        byte[] bytes = [.. Floats(1.5f, -2.25f), 0xFF, 0xFF];

        Assert.Equal([1.5f, -2.25f], MyPacker.UnpackToFloats(bytes));
        // Five floats and three bytes make 23 bytes: one 12-byte vector fits and the other 11 are
        // dropped.
        Assert.Single(MyPacker.UnpackToVector3s([.. Floats(1, 2, 3, 4, 5), 0, 0, 0]));
    }

    [Fact]
    public void IntsAreTruncatedTowardZero()
    {
        var list = new List<int> { 9 };

        MyPacker.UnpackToInts(Floats(2.9f, -2.9f), list);

        Assert.Equal([2, -2], MyPacker.UnpackToInts(Floats(2.9f, -2.9f)));
        // The list overload appends, so the 9 already there must stay in front.
        Assert.Equal([9, 2, -2], list);
    }

    [Fact]
    public void VectorsTakeTheirComponentsInOrder()
    {
        var vectors = new List<Vector2>();

        MyPacker.UnpackToVector2s(Floats(1, 2, 3, 4, 5), vectors);

        Assert.Equal([new Vector2(1, 2), new Vector2(3, 4)], vectors);
        Assert.Equal(new Vector3(1, 2, 3), MyPacker.UnpackToVector3s(Floats(1, 2, 3))[0]);
    }
}
