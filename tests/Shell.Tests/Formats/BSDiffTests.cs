using QuorinHot;
using QuorinHot.Editor.BSDiff;

namespace KZ.Shell.Tests.Formats;

public sealed class BSDiffTests
{
    internal static byte[] Sample(int length, int seed)
    {
        var random = new Random(seed);
        var data = new byte[length];
        random.NextBytes(data);
        return data;
    }

    internal static byte[] Edited(byte[] old, int seed)
    {
        var random = new Random(seed);
        var edited = new List<byte>(old.Length + 1000);
        int i = 0;
        while (i < old.Length)
        {
            int run = random.Next(1, 20_000);
            edited.AddRange(old.AsSpan(i, Math.Min(run, old.Length - i)));
            i += run;
            switch (random.Next(3))
            {
                case 0:
                    edited.AddRange(Sample(random.Next(1, 50), random.Next()));
                    break;
                case 1:
                    i += random.Next(1, 50);
                    break;
                default:
                    if (edited.Count > 0)
                    {
                        edited[^1] ^= 0x55;
                    }

                    break;
            }
        }

        return [.. edited];
    }

    internal static byte[] Diff(byte[] old, byte[] @new)
    {
        var patch = new MemoryStream();
        BSDiffer.Create(old, @new, patch);
        return patch.ToArray();
    }

    internal static byte[] Patch(byte[] old, byte[] patch)
    {
        var output = new MemoryStream();
        BSDiffPatch.Apply(new MemoryStream(old), () => new MemoryStream(patch, writable: false), output);
        return output.ToArray();
    }

    // Cases are named, not passed as data, so that discovering the tests does not serialise megabytes.
    internal static (byte[] Old, byte[] New) Pair(string name)
    {
        byte[] old = Sample(50_000, 1);
        return name switch
        {
            "equal" => (old, old),
            "empty old" => ([], Sample(3000, 3)),
            "empty new" => (old, []),
            "both empty" => ([], []),
            "scattered edits" => (old, Edited(old, 4)),
            "longer than one buffer" => LargePair(1_600_000, 5),
            "longer than the read-ahead threshold" => (AboveReadAhead.Value.Old, AboveReadAhead.Value.New),
            "text" => ("the quick brown fox jumps over the lazy dog, the quick brown cat"u8.ToArray(), "a quick brown fox jumped over the lazy dogs, the quick red cat"u8.ToArray()),
            _ => throw new ArgumentOutOfRangeException(nameof(name), name, "No such case."),
        };
    }

    // Outputs of 4 MiB and more decode their blocks on read-ahead threads; one such case is diffed once and shared.
    private static readonly Lazy<(byte[] Old, byte[] New, byte[] Patch)> AboveReadAhead = new(() =>
    {
        (byte[] old, byte[] @new) = LargePair(4_400_000, 6);
        return (old, @new, Diff(old, @new));
    });

    private static (byte[] Old, byte[] New) LargePair(int length, int seed)
    {
        byte[] old = Sample(length, seed);
        return (old, Edited(old, seed + 1));
    }

    [Theory]
    [InlineData("equal")]
    [InlineData("empty old")]
    [InlineData("empty new")]
    [InlineData("both empty")]
    [InlineData("scattered edits")]
    [InlineData("longer than one buffer")]
    [InlineData("longer than the read-ahead threshold")]
    [InlineData("text")]
    public void PatchTurnsOldIntoNew(string name)
    {
        (byte[] old, byte[] @new) = Pair(name);

        byte[] patch = name == "longer than the read-ahead threshold" ? AboveReadAhead.Value.Patch : Diff(old, @new);

        Assert.True(@new.AsSpan().SequenceEqual(Patch(old, patch)), name);
    }

    [Fact]
    public void EmptyNewDataGivesAHeaderWithZeroLengthAndWritesNothing()
    {
        byte[] patch = Diff(Sample(100, 1), []);

        Assert.Equal(0, BSDiffPatch.ReadInt64(patch, 24));
        Assert.Empty(Patch(Sample(100, 1), patch));
    }

    [Fact]
    public void SuffixArrayListsSuffixesInOrder()
    {
        byte[] data = "mississippi banana bandana"u8.ToArray();

        int[] suffixes = BSDiffer.SuffixSort(data);

        int[] expected = [.. Enumerable.Range(0, data.Length + 1).OrderBy(i => data[i..], Comparer<byte[]>.Create((a, b) => a.AsSpan().SequenceCompareTo(b)))];
        Assert.Equal(expected, suffixes);
    }

    [Theory]
    [InlineData(-1L, new byte[] { 1, 0, 0, 0, 0, 0, 0, 0x80 })]
    [InlineData(1L, new byte[] { 1, 0, 0, 0, 0, 0, 0, 0 })]
    [InlineData(0L, new byte[] { 0, 0, 0, 0, 0, 0, 0, 0 })]
    [InlineData(-0x0102030405060708L, new byte[] { 8, 7, 6, 5, 4, 3, 2, 0x81 })]
    [InlineData(long.MaxValue, new byte[] { 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x7F })]
    public void Int64IsSignAndMagnitude(long value, byte[] bytes)
    {
        var buffer = new byte[10];

        BSDiffer.WriteInt64(value, buffer, 2);

        Assert.Equal(bytes, buffer[2..]);
        Assert.Equal(value, BSDiffPatch.ReadInt64(buffer, 2));
    }

    [Fact]
    public void SearchPrefersTheEndSlotOnEqualLengths()
    {
        // "aaxac" < "ab" < "ac": both neighbours of the target share one byte with it.
        byte[] old = "aaxac"u8.ToArray();
        int[] suffixes = BSDiffer.SuffixSort(old);

        int length = BSDiffPatch.Search(suffixes, old, "ab"u8.ToArray(), 0, 0, old.Length, out int pos);

        Assert.Equal(1, length);
        Assert.Equal(3, pos);
    }

    [Theory]
    [InlineData(new byte[] { 1, 2, 3 }, 0, new byte[] { 1, 2, 5 }, 0, -2)]
    [InlineData(new byte[] { 1, 200 }, 1, new byte[] { 100 }, 0, 100)]
    [InlineData(new byte[] { 1, 2 }, 0, new byte[] { 1, 2, 3 }, 0, 0)]
    public void CompareBytesGivesTheFirstDifference(byte[] left, int leftOffset, byte[] right, int rightOffset, int result) =>
        Assert.Equal(result, BSDiffPatch.CompareBytes(left, leftOffset, right, rightOffset));

    [Fact]
    public void ScanStuckOnOneByteMatchesGivesUp()
    {
        byte[] old = [.. Enumerable.Range(0, 256).Select(i => (byte)i)];
        byte[] @new = [.. Enumerable.Range(0, 256).Select(i => (byte)(i % 2 == 0 ? i : 0))];

        ArgumentException error = Assert.Throws<ArgumentException>(() => Diff(old, @new));

        Assert.Equal("The patch is too wired. Jump out!", error.Message);
    }

    [Fact]
    public void OldBytesPastTheEndLeaveTheDiffBytesUnchanged()
    {
        byte[] patch = Handmade(newSize: 6, [(6, 0, 0)], diff: [1, 1, 1, 1, 1, 1], extra: []);

        Assert.Equal([11, 21, 31, 1, 1, 1], Patch([10, 20, 30], patch));
    }

    public static TheoryData<string, byte[]> CorruptPatches()
    {
        byte[] good = Diff(Sample(5000, 1), Edited(Sample(5000, 1), 2));
        byte[] badSignature = (byte[])good.Clone();
        badSignature[7] = (byte)'1';
        byte[] negativeControl = (byte[])good.Clone();
        negativeControl[15] |= 0x80;
        byte[] negativeNew = (byte[])good.Clone();
        negativeNew[31] |= 0x80;
        byte[] hugeDiff = (byte[])good.Clone();
        hugeDiff[22] = 0x7F;
        return new TheoryData<string, byte[]>
        {
            { "signature", badSignature },
            { "short header", good[..20] },
            { "negative control length", negativeControl },
            { "negative new length", negativeNew },
            { "blocks past the end", hugeDiff },
            { "x past N", Handmade(10, [(11, 0, 0)], new byte[11], []) },
            { "y past N", Handmade(10, [(5, 6, 0)], new byte[5], new byte[6]) },
            { "negative x", Handmade(10, [(-1, 0, 0)], [], []) },
            { "negative y", Handmade(10, [(0, -1, 0)], [], []) },
            { "old position before start", Handmade(10, [(0, 0, -5), (10, 0, 0)], new byte[10], []) },
            { "old position past end", Handmade(10, [(0, 0, 50), (10, 0, 0)], new byte[10], []) },
            { "triples without progress", Handmade(1, Enumerable.Repeat((0L, 0L, 0L), 2000).ToArray(), [], []) },
        };
    }

    [Theory]
    [MemberData(nameof(CorruptPatches))]
    public void CorruptPatchIsRejectedBeforeItsBadTripleWrites(string name, byte[] patch)
    {
        var output = new MemoryStream();

        InvalidDataException error = Assert.Throws<InvalidDataException>(() =>
            BSDiffPatch.Apply(new MemoryStream(new byte[20]), () => new MemoryStream(patch, writable: false), output));

        Assert.True(error.Message == "Corrupt patch.", name + ": " + error.Message);
        Assert.Equal(0, output.Length);
    }

    [Theory]
    [InlineData("truncated diff block", 20_000)]
    [InlineData("garbage block", 20_000)]
    [InlineData("truncated diff block", 4_400_000)]
    [InlineData("garbage block", 4_400_000)]
    public void DamagedBlocksAreErrors(string damage, int length)
    {
        (byte[] old, byte[] patch) = length == 4_400_000
            ? (AboveReadAhead.Value.Old, (byte[])AboveReadAhead.Value.Patch.Clone())
            : PairWithPatch(Sample(length, 1));
        if (damage == "truncated diff block")
        {
            patch = patch[..(patch.Length - 30)];
        }
        else
        {
            for (int i = 40; i < patch.Length; i += 3)
            {
                patch[i] ^= 0xA5;
            }
        }

        Exception error = Assert.ThrowsAny<Exception>(() => Patch(old, patch));

        Assert.True(error is InvalidDataException or EndOfStreamException, error.ToString());
    }

    private static (byte[] Old, byte[] Patch) PairWithPatch(byte[] old) => (old, Diff(old, Edited(old, 3)));

    [Theory]
    [InlineData(1, 3)]
    [InlineData(1, 4)]
    [InlineData(5, 3)]
    [InlineData(int.MaxValue, 3)]
    public void ALastBlockWhoseStreamCheckIsDamagedIsAnErrorHoweverThePatchArrives(int readSize, int fromEnd)
    {
        (byte[] old, byte[] patch) = PairWithPatch(Sample(20_000, 1));

        // The stream check follows the extra block's last data, so every byte the patch uses is intact.
        patch[^fromEnd] ^= 0x10;

        Assert.Throws<InvalidDataException>(() =>
            BSDiffPatch.Apply(new MemoryStream(old), () => new Trickle(patch, readSize), new MemoryStream()));
    }

    [Fact]
    public void PatchStreamMustReadAndSeek()
    {
        byte[] patch = Diff([1, 2], [1, 3]);

        ArgumentException error = Assert.Throws<ArgumentException>(() =>
            BSDiffPatch.Apply(new MemoryStream([1, 2]), () => new NonSeekable(patch), new MemoryStream()));

        Assert.Equal("openPatchStream", error.ParamName);
        Assert.StartsWith("Patch stream must be seekable.", error.Message, StringComparison.Ordinal);
    }

    internal static byte[] Handmade(long newSize, (long X, long Y, long Z)[] triples, byte[] diff, byte[] extra)
    {
        var control = new byte[triples.Length * 24];
        for (int i = 0; i < triples.Length; i++)
        {
            BSDiffer.WriteInt64(triples[i].X, control, i * 24);
            BSDiffer.WriteInt64(triples[i].Y, control, (i * 24) + 8);
            BSDiffer.WriteInt64(triples[i].Z, control, (i * 24) + 16);
        }

        byte[] c = Compress(control);
        byte[] d = Compress(diff);
        byte[] e = Compress(extra);
        var header = new byte[32];
        "BSDIFF40"u8.CopyTo(header);
        BSDiffer.WriteInt64(c.Length, header, 8);
        BSDiffer.WriteInt64(d.Length, header, 16);
        BSDiffer.WriteInt64(newSize, header, 24);
        return [.. header, .. c, .. d, .. e];
    }

    /// <summary>A patch that arrives a few bytes per read, as a slow file or socket hands it over.</summary>
    private sealed class Trickle(byte[] data, int readSize) : MemoryStream(data, writable: false)
    {
        public override int Read(byte[] buffer, int offset, int count) => base.Read(buffer, offset, Math.Min(count, readSize));

        public override int Read(Span<byte> buffer) => base.Read(buffer[..Math.Min(buffer.Length, readSize)]);
    }

    private static byte[] Compress(byte[] data)
    {
        var stream = new MemoryStream();
        Bz2.Compress(data, stream);
        return stream.ToArray();
    }

    private sealed class NonSeekable(byte[] data) : MemoryStream(data)
    {
        public override bool CanSeek => false;
    }
}
