/*
 * Tests the patch writer BSDiffer and the patch reader BSDiffPatch, together by round trips and
 * apart by suffix order, number format, search and comparison. Inputs come from seeded generators,
 * so a failure repeats with the same bytes. Diff and Patch wrap the two sides in memory; Handmade
 * builds patches from chosen triples, including ones that break the format's rules. The damage
 * tests alter finished patches and expect an exception. Several of the generators and wrappers are
 * shared with BSDiffReferenceTests, so changing them changes its inputs too.
 */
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

    /// <summary>
    /// Copies old in runs of 1 to 19,999 bytes and after each run makes one small edit: it inserts
    /// 1 to 49 random bytes, skips 1 to 49 old bytes, or flips bits in the last byte written. The
    /// result therefore has long matches at shifting offsets, which exercise the diff, extra and
    /// seek parts of a patch.
    /// </summary>
    internal static byte[] Edited(byte[] old, int seed)
    {
        var random = new Random(seed);
        var edited = new List<byte>(old.Length + 1000);
        int i = 0;
        while (i < old.Length)
        {
            int run = random.Next(1, 20_000);
            // The last run is clipped to what is left of old; i then moves past the end by the
            // unclipped length, which ends the loop.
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

    /// <summary>
    /// Apply takes a function that opens the patch, not a stream, so each call here returns a new
    /// stream over the same bytes with a position of its own.
    /// </summary>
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

    /// <summary>
    /// Insertions and deletions draw from the same range of lengths, so the new data stays close to
    /// the given length. For 4,400,000 bytes that leaves about 200,000 above the 4 MiB (4,194,304)
    /// threshold, far more than the few hundred edits of under 50 bytes can take away.
    /// </summary>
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

        // The large case reuses the shared patch, because diffing 4.4 million bytes again would
        // only cost time.
        byte[] patch = name == "longer than the read-ahead threshold" ? AboveReadAhead.Value.Patch : Diff(old, @new);

        // Comparing spans and passing the name makes a failure report the case and not a dump of
        // megabyte arrays.
        Assert.True(@new.AsSpan().SequenceEqual(Patch(old, patch)), name);
    }

    [Fact]
    public void EmptyNewDataGivesAHeaderWithZeroLengthAndWritesNothing()
    {
        byte[] patch = Diff(Sample(100, 1), []);

        // Offset 24 of the header holds the length of the new data.
        Assert.Equal(0, BSDiffPatch.ReadInt64(patch, 24));
        Assert.Empty(Patch(Sample(100, 1), patch));
    }

    [Fact]
    public void SuffixArrayListsSuffixesInOrder()
    {
        byte[] data = "mississippi banana bandana"u8.ToArray();

        int[] suffixes = BSDiffer.SuffixSort(data);

        // Sorts real copies of the suffixes as a plain reference. The range goes up to data.Length
        // because the empty suffix counts too: it sorts first, and the array has one entry more
        // than the data has bytes. SequenceCompareTo compares bytes as unsigned and puts a prefix
        // before the longer text.
        int[] expected = [.. Enumerable.Range(0, data.Length + 1).OrderBy(i => data[i..], Comparer<byte[]>.Create((a, b) => a.AsSpan().SequenceCompareTo(b)))];
        Assert.Equal(expected, suffixes);
    }

    // Texts that make a suffix sort work hard: long runs of one byte, short periods, a Fibonacci word (deep
    // repeats at every scale), few symbols, and plain random and text-like data.
    internal static byte[] SortStress(string name, int length)
    {
        // Seeding with the length makes a given name and length yield the same bytes in each call,
        // so the tests that use a case see the same text.
        var random = new Random(length);
        return name switch
        {
            "empty" => [],
            "one byte" => [0x41],
            "all one byte" => [.. Enumerable.Repeat((byte)0x07, length)],
            "all zero" => new byte[length],
            "period 2" => [.. Enumerable.Range(0, length).Select(i => (byte)(i % 2 == 0 ? 'a' : 'b'))],
            "period 7" => [.. Enumerable.Range(0, length).Select(i => "abcabda"u8[i % 7])],
            "period 255 and a tail" => [.. Enumerable.Range(0, length).Select(i => (byte)(i < length - 3 ? i % 255 : 254 - i % 3))],
            "fibonacci word" => Fibonacci(length),
            "two symbols" => [.. Enumerable.Range(0, length).Select(_ => (byte)random.Next(2))],
            "random" => Sample(length, 7),
            "text" => TextSample(length, 8),
            "runs of random lengths" => [.. Enumerable.Range(0, length).Select(i => (byte)(i / (1 + (i % 97)) % 5))],

            // High and low bytes in turn: a leftmost-S suffix at every other byte, nearly all of them different,
            // so the reduced text is half as long as the text and leaves no free room in the array.
            "alternating high and low" => [.. Enumerable.Range(0, length).Select(i => (byte)(i % 2 == 0 ? random.Next(128, 256) : random.Next(128)))],
            _ => throw new ArgumentOutOfRangeException(nameof(name), name, "No such case."),
        };
    }

    internal static byte[] TextSample(int length, int seed)
    {
        var random = new Random(seed);
        string[] words = ["the", "of", "bundle", "patch", "version", "a", "suffix", "sort", "\n", "and", "content"];
        var text = new System.Text.StringBuilder(length + 16);
        // The loop may overshoot by part of a word, and ToString cuts the text back. The words are
        // pure ASCII, so characters and bytes count alike and the result has exactly the requested
        // length.
        while (text.Length < length)
        {
            text.Append(words[random.Next(words.Length)]).Append(random.Next(6) == 0 ? '\n' : ' ');
        }

        return System.Text.Encoding.ASCII.GetBytes(text.ToString(0, length));
    }

    /// <summary>
    /// Each step appends the word before last to the last one: a, ab, aba, abaab, and so on.
    /// Lengths grow as Fibonacci numbers, so few steps are needed, and the final word is cut to
    /// length.
    /// </summary>
    private static byte[] Fibonacci(int length)
    {
        var word = new List<byte>(length + 1) { (byte)'a' };
        var previous = new List<byte> { (byte)'b' };
        while (word.Count < length)
        {
            List<byte> next = [.. word, .. previous];
            previous = word;
            word = next;
        }

        return [.. word.Take(length)];
    }

    /// <summary>
    /// Each name needs an arm in SortStress, which throws for an unknown one. BSDiffReferenceTests
    /// runs the same list and picks its new data by name for "empty", "one byte", "all one byte"
    /// and "all zero", so renaming one of these changes what is tested there.
    /// </summary>
    public static TheoryData<string> SortStressNames() =>
        ["empty", "one byte", "all one byte", "all zero", "period 2", "period 7", "period 255 and a tail", "fibonacci word", "two symbols", "random", "text", "runs of random lengths", "alternating high and low"];

    [Theory]
    [MemberData(nameof(SortStressNames))]
    public void InducedSortAgreesWithPrefixDoubling(string name)
    {
        byte[] data = SortStress(name, 300_000);

        // Prefix doubling serves as the independent reference here. Sorting copied suffixes, as
        // the short tests do, would need about 45 GB for 300,000 bytes.
        Assert.Equal(BSDiffer.SuffixSortByDoubling(data), BSDiffer.SuffixSort(data));
    }

    [Fact]
    public void InducedSortOrdersEveryShortTextOfFewSymbols()
    {
        // Every length up to 200 over two, three and four symbols: the small cases where recursion, names and
        // bucket edges meet.
        var random = new Random(12);
        for (int length = 0; length <= 200; length++)
        {
            foreach (int symbols in (int[])[2, 3, 4])
            {
                byte[] data = [.. Enumerable.Range(0, length).Select(_ => (byte)random.Next(symbols))];
                int[] expected = [.. Enumerable.Range(0, length + 1).OrderBy(i => data[i..], Comparer<byte[]>.Create((a, b) => a.AsSpan().SequenceCompareTo(b)))];
                // The message carries the failing text in hex, so a failure can be replayed
                // without running the loop up to it.
                Assert.True(expected.AsSpan().SequenceEqual(BSDiffer.SuffixSort(data)), $"{length} bytes of {symbols} symbols: {Convert.ToHexString(data)}");
            }
        }
    }

    /// <summary>
    /// The magnitude is stored with the low byte first and the sign is the top bit of the last
    /// byte. So -1 is 01 with 80 at the end, not eight FF bytes as in two's complement, and the
    /// last byte of the fourth case is 01 with the sign bit added, 81.
    /// </summary>
    [Theory]
    [InlineData(-1L, new byte[] { 1, 0, 0, 0, 0, 0, 0, 0x80 })]
    [InlineData(1L, new byte[] { 1, 0, 0, 0, 0, 0, 0, 0 })]
    [InlineData(0L, new byte[] { 0, 0, 0, 0, 0, 0, 0, 0 })]
    [InlineData(-0x0102030405060708L, new byte[] { 8, 7, 6, 5, 4, 3, 2, 0x81 })]
    [InlineData(long.MaxValue, new byte[] { 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x7F })]
    public void Int64IsSignAndMagnitude(long value, byte[] bytes)
    {
        // Two spare bytes in front and an offset of 2 show that both methods honour the offset.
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
        // The sorted suffixes start at 5, 0, 3, 1, 4, 2. The target falls between the slots
        // holding 0 and 3, and the tie must go to the later slot, hence position 3. The choice
        // matters because the position found ends up in the patch.
        int[] suffixes = BSDiffer.SuffixSort(old);

        int length = BSDiffPatch.Search(suffixes, old, "ab"u8.ToArray(), 0, 0, old.Length, out int pos);

        Assert.Equal(1, length);
        Assert.Equal(3, pos);
    }

    /// <summary>
    /// The result is the difference of the first unequal bytes, not just its sign: 3 - 5 is -2.
    /// Bytes count as unsigned, so 200 against 100 gives 100. When one side ends before any
    /// difference the result is 0, although an ordinary ordering would put the shorter one first.
    /// </summary>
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
        // Gives 0, 0, 2, 0, 4, 0 and so on. The old data only has pairs that rise by one, and no
        // such pair occurs here, so no match is longer than one byte.
        byte[] @new = [.. Enumerable.Range(0, 256).Select(i => (byte)(i % 2 == 0 ? i : 0))];

        ArgumentException error = Assert.Throws<ArgumentException>(() => Diff(old, @new));

        Assert.Equal("The patch is too wired. Jump out!", error.Message);
    }

    [Fact]
    public void OldBytesPastTheEndLeaveTheDiffBytesUnchanged()
    {
        // One triple asks for six diff bytes while old has three. The first three are sums, 10 + 1
        // and so on; past the end of old there is nothing to add, so the diff bytes 1, 1, 1 come
        // out as they are.
        byte[] patch = Handmade(newSize: 6, [(6, 0, 0)], diff: [1, 1, 1, 1, 1, 1], extra: []);

        Assert.Equal([11, 21, 31, 1, 1, 1], Patch([10, 20, 30], patch));
    }

    public static TheoryData<string, byte[]> CorruptPatches()
    {
        // The header holds the signature in bytes 0 to 7, then the control length at 8, the diff
        // length at 16 and the new length at 24. The good patch is cloned for each change so that
        // one defect does not leak into the next case.
        byte[] good = Diff(Sample(5000, 1), Edited(Sample(5000, 1), 2));
        byte[] badSignature = (byte[])good.Clone();
        badSignature[7] = (byte)'1';
        byte[] negativeControl = (byte[])good.Clone();
        // Byte 15 is the last of the control length and carries its sign bit; byte 31 does the
        // same for the new length.
        negativeControl[15] |= 0x80;
        byte[] negativeNew = (byte[])good.Clone();
        negativeNew[31] |= 0x80;
        byte[] hugeDiff = (byte[])good.Clone();
        // Byte 22 is the seventh byte of the diff length, so this claims more than 10^16 bytes,
        // far past the end of the patch.
        hugeDiff[22] = 0x7F;
        // The handmade rows break one rule of the triples each. With a new length of 10, the
        // triple (5, 6, 0) overruns because 5 + 6 is 11. The old data in the test is 20 bytes, so
        // a seek by 50 lands past its end and one by -5 before its start. The last row never
        // advances, and must be refused, not looped over.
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
        // Nothing may have been written: in these cases no valid triple produces output before the
        // bad one is met.
        Assert.Equal(0, output.Length);
    }

    /// <summary>
    /// The lengths lie on both sides of the 4 MiB threshold, so the same damage is met once without
    /// and once with the read-ahead threads, whose errors must still reach the caller.
    /// </summary>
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
            // Starting at 40 keeps the 32-byte header and the first bytes of the control block
            // whole, so the damage shows up while decoding and not in the header checks. The loop
            // writes in place, which is why the shared large patch is cloned above.
            for (int i = 40; i < patch.Length; i += 3)
            {
                patch[i] ^= 0xA5;
            }
        }

        Exception error = Assert.ThrowsAny<Exception>(() => Patch(old, patch));

        // Damage may appear as bad data or as an early end, so both exception types are accepted,
        // but no other.
        Assert.True(error is InvalidDataException or EndOfStreamException, error.ToString());
    }

    private static (byte[] Old, byte[] Patch) PairWithPatch(byte[] old) => (old, Diff(old, Edited(old, 3)));

    /// <summary>
    /// A bzip2 stream ends with a 32-bit check followed by up to seven padding bits. The third and
    /// fourth bytes from the end lie wholly inside the check whatever the padding, while the last
    /// byte may not. The read sizes cover single bytes, short reads and whole-buffer reads.
    /// </summary>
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
        // Only the start is compared, because ArgumentException appends the parameter name to its
        // message.
        Assert.StartsWith("Patch stream must be seekable.", error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Builds a patch without the differ and without checking that the triples fit newSize or the
    /// blocks, so callers can produce contradictory ones. Each triple takes 24 bytes of control
    /// data, as three numbers of 8 bytes.
    /// </summary>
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
        // The header stores compressed lengths, so the blocks must be compressed first. The extra
        // block has no length field: it starts where the diff block ends.
        BSDiffer.WriteInt64(c.Length, header, 8);
        BSDiffer.WriteInt64(d.Length, header, 16);
        BSDiffer.WriteInt64(newSize, header, 24);
        return [.. header, .. c, .. d, .. e];
    }

    /// <summary>A patch that arrives a few bytes per read, as a slow file or socket hands it over.</summary>
    private sealed class Trickle(byte[] data, int readSize) : MemoryStream(data, writable: false)
    {
        /// <summary>
        /// Both overloads are capped, since a reader may call either. A short read is legal for a
        /// stream, and code that takes it for the end of the data would fail here.
        /// </summary>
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
