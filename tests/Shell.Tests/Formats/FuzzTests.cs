/*
 * Feeds 1,500 generated inputs to each of five readers: local manifest, server list, binary patch,
 * packed file and stored bundle. A test gives Fuzz a seed, a function that makes inputs, a call to
 * the reader and the exception types that count as a proper refusal. ManifestText makes the text
 * inputs, and Mutate makes the binary ones by damaging a valid sample. Readers that write to a
 * stream get a CappedStream, which limits output separately from memory. The fixed seeds make the
 * same random choices on each run.
 */
using System.Text;
using QuorinHot;

namespace KZ.Shell.Tests.Formats;

/// <summary>
/// Random and mutated inputs for every reader of outside data. Each case may only fail with the reader's own
/// error, must end, and may allocate no more than its input justifies (fixed working buffers aside).
/// </summary>
public sealed class FuzzTests
{
    private const int Cases = 1500;
    /// <summary>
    /// Eight MiB are allowed per case on top of 64 bytes for each input byte, so a 1,000-byte input
    /// may allocate up to 8,388,608 + 64,000 = 8,452,608 bytes.
    /// </summary>
    private const long FixedBuffers = 8 << 20;
    /// <summary>
    /// The limit covers all cases of one test together, not each case.
    /// </summary>
    private static readonly TimeSpan HangLimit = TimeSpan.FromMinutes(3);

    /// <summary>
    /// The cases run in a task so that the test's own thread can stop waiting when a reader hangs.
    /// A failure inside the task comes out of Wait wrapped in an AggregateException.
    /// </summary>
    private static void Fuzz(int seed, Func<Random, byte[]> makeInput, Action<byte[]> read, params Type[] expected)
    {
        Task run = Task.Run(() =>
        {
            var random = new Random(seed);
            for (int i = 0; i < Cases; i++)
            {
                // The input is made before the counter is read, so its own memory is not charged
                // to the reader.
                byte[] input = makeInput(random);
                // The readers run on this thread alone, so its own count leaves out what tests beside it allocate.
                long before = GC.GetAllocatedBytesForCurrentThread();
                // The filter compares exact types: a subclass of an expected exception is not
                // accepted and ends the run as a failure. A reader that refuses its input is still
                // held to the allocation limit below.
                try
                {
                    read(input);
                }
                catch (Exception error) when (expected.Contains(error.GetType()))
                {
                }

                long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
                Assert.True(allocated <= FixedBuffers + (64L * input.Length), $"case {i}: {allocated} bytes allocated for {input.Length} bytes of input");
            }
        });

        // Wait returns false on a timeout but does not stop the task, so a hung reader keeps its
        // thread until the test process ends.
        Assert.True(run.Wait(HangLimit), "a reader did not finish");
    }

    /// <summary>
    /// Works on a clone, because the same valid sample serves all cases of a test. Values 3 and 4
    /// both reach the default branch, so bit flips are chosen two times in five.
    /// </summary>
    private static byte[] Mutate(Random random, byte[] valid)
    {
        byte[] bytes = (byte[])valid.Clone();
        switch (random.Next(5))
        {
            case 0:
                // The upper bound of Next is exclusive, so the + 1 lets the cut keep anything from
                // zero bytes to the whole input.
                return bytes[..random.Next(bytes.Length + 1)];
            case 1:
                var noise = new byte[random.Next(0, 200)];
                random.NextBytes(noise);
                return noise;
            case 2:
                // For 100 bytes the start lies between 0 and 91, and eight bytes are overwritten.
                // Max keeps the bound at 1 or more for inputs of up to eight bytes, and Min
                // shortens the span to what is left.
                int at = random.Next(Math.Max(1, bytes.Length - 8));
                random.NextBytes(bytes.AsSpan(at, Math.Min(8, bytes.Length - at)));
                return bytes;
            default:
                for (int flips = random.Next(1, 6); flips > 0 && bytes.Length > 0; flips--)
                {
                    bytes[random.Next(bytes.Length)] ^= (byte)(1 << random.Next(8));
                }

                return bytes;
        }
    }

    /// <summary>
    /// About half the inputs are valid text with one to seven characters replaced, which gets past
    /// the first checks. The rest are up to 299 characters drawn from an alphabet rich in
    /// separators.
    /// </summary>
    private static string ManifestText(Random random, string alphabet, string valid)
    {
        if (random.Next(2) == 0)
        {
            char[] text = valid.ToCharArray();
            for (int edits = random.Next(1, 8); edits > 0; edits--)
            {
                text[random.Next(text.Length)] = alphabet[random.Next(alphabet.Length)];
            }

            return new string(text);
        }

        var builder = new StringBuilder();
        for (int i = random.Next(300); i > 0; i--)
        {
            builder.Append(alphabet[random.Next(alphabet.Length)]);
        }

        return builder.ToString();
    }

    [Fact]
    public void FullManifestReaderFailsOnlyWithAFormatError()
    {
        const string valid = "ui/login=Assets/HotRes/UI/Login/=5=LoginPanel,ServerList=ui/common,fonts=312=.png=3f2a9c01\nfonts==1=Assets/HotRes/F/a.ttf==12==77b0\n";
        Fuzz(
            1,
            random => Encoding.UTF8.GetBytes(ManifestText(random, "=,\n\r/.9-+ aZP:|\u00e9", valid)),
            input =>
            {
                var manifest = new FullManifest();
                manifest.ReadFromString2(Encoding.UTF8.GetString(input));
                // Whatever the reader accepted is also simplified and indexed, so a strange but
                // readable record must not break those later steps either.
                manifest.Simplify();
                manifest.GetABIndexer("LoginPanel.png");
            },
            typeof(FormatException));
    }

    [Fact]
    public void ContentServerListReaderNeverThrows()
    {
        const string valid = "ui/login,5,312,3f2a9c01=fonts,1,12,77b0=P:3f2a9c01|17|77b0e512|40=";
        // No exception types are passed, so any throw fails the test. Unusable text may give null,
        // which the ?. lets through without calling GetPatch.
        Fuzz(
            2,
            random => Encoding.UTF8.GetBytes(ManifestText(random, "=,|P:9 0a\n", valid)),
            input => SSOManifest.ReadFromString(Encoding.UTF8.GetString(input))?.GetPatch("3f2a9c01"));
    }

    [Fact]
    public void PatchReaderFailsOnlyWithCorruptPatchErrors()
    {
        byte[] old = BSDiffTests.Sample(3000, 1);
        byte[] valid = BSDiffTests.Diff(old, BSDiffTests.Edited(old, 2));
        Fuzz(
            3,
            random =>
            {
                byte[] patch = Mutate(random, valid);
                // One patch in four gets a random 64-bit value at offset 8, 16 or 24. The last of
                // these ends at byte 32, hence the length check.
                if (random.Next(4) == 0 && patch.Length >= 32)
                {
                    // A header that claims huge or negative lengths.
                    BitConverter.GetBytes(random.NextInt64()).CopyTo(patch, 8 * random.Next(1, 4));
                }

                return patch;
            },
            patch => BSDiffPatch.Apply(new MemoryStream(old, writable: false), () => new MemoryStream(patch, writable: false), new CappedStream(64L << 20)),
            typeof(InvalidDataException),
            typeof(EndOfStreamException));
    }

    [Fact]
    public void PackedFileReaderFailsOnlyWithADataError()
    {
        var packed = new MemoryStream();
        byte[] plain = Encoding.ASCII.GetBytes(string.Concat(Enumerable.Range(0, 2000).Select(i => "bundle " + (i % 37) + " ")));
        LzmaAlone.Encode(new MemoryStream(plain), plain.Length, packed, 1);
        byte[] valid = packed.ToArray();
        Fuzz(
            4,
            random => Mutate(random, valid),
            input =>
            {
                // The answer is ignored on purpose, so Decode also meets the inputs whose header
                // was refused.
                LzmaAloneHeader.TryRead(input, out _, out _);
                LzmaAlone.Decode(new MemoryStream(input, writable: false), new CappedStream(64L << 20));
            },
            typeof(InvalidDataException));
    }

    [Fact]
    public void StoredBundleReaderFailsOnlyWithADataError()
    {
        // One key both encodes the sample and decodes every case, so a refusal comes from the
        // damage and not from a wrong key.
        EncryptionKey key = EncryptionKey.Generate();
        byte[] valid = EncryptionCodec.Encode(EncryptionTests.TextLike(30_000, 1), key);
        Fuzz(5, random => Mutate(random, valid), input => EncryptionCodec.Decode(input, key), typeof(InvalidDataException));
    }

    /// <summary>An output that refuses to grow past a limit, so a reader that would write without end fails the test.</summary>
    private sealed class CappedStream(long limit) : Stream
    {
        /// <summary>
        /// Only the count is kept and the bytes are dropped, so large output does not use up the
        /// allocation allowance in Fuzz.
        /// </summary>
        private long length;

        public override bool CanRead => false;

        public override bool CanSeek => false;

        public override bool CanWrite => true;

        public override long Length => length;

        public override long Position
        {
            get => length;
            set => throw new NotSupportedException();
        }

        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            length += buffer.Length;
            // The assertion's exception is not among the types the tests expect, so Fuzz does not
            // take it for a proper refusal.
            Assert.True(length <= limit, $"the reader wrote more than {limit} bytes");
        }

        public override void Flush()
        {
        }

        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();
    }
}
