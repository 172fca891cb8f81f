/*
 * Tests LZMA-alone packing and unpacking through streams, through files and through LzmaLib, whose
 * integer results report success or failure. Tests usually make repeatable bytes with Sample, pack
 * them with Pack, optionally damage the result and read it back with Unpack. Some patch the header
 * in place: the dictionary size is a little-endian 32-bit value at offset 1 and the unpacked size
 * a 64-bit value at offset 5. Tests marked ReferenceToolFact compare against xz or Python's lzma
 * module.
 */
using System.Buffers.Binary;
using QuorinHot;

namespace KZ.Shell.Tests.Formats;

public sealed class LzmaAloneTests
{
    /// <summary>
    /// About one byte in eight is random and the rest follow the cycle a to g by position, so the
    /// data compresses well without being trivial. Equal length and seed give equal bytes, which
    /// lets a test call this again instead of keeping the array.
    /// </summary>
    private static byte[] Sample(int length, int seed)
    {
        var random = new Random(seed);
        var data = new byte[length];
        for (int i = 0; i < length; i++)
        {
            data[i] = (byte)(random.Next(8) == 0 ? random.Next(256) : 'a' + (i % 7));
        }

        return data;
    }

    private static byte[] Pack(byte[] data, int preset = 1)
    {
        var packed = new MemoryStream();
        LzmaAlone.Encode(new MemoryStream(data), data.Length, packed, preset);
        return packed.ToArray();
    }

    /// <summary>
    /// Complete is what Decode returned. Damaged input surfaces as an exception instead, so the
    /// flag matters only for streams that decode without one.
    /// </summary>
    private static (bool Complete, byte[] Data) Unpack(byte[] packed)
    {
        var output = new MemoryStream();
        bool complete = LzmaAlone.Decode(new MemoryStream(packed), output);
        return (complete, output.ToArray());
    }

    /// <summary>
    /// Covers empty input, a single byte, a small block and 3 &lt;&lt; 20 = 3,145,728 bytes. The
    /// length doubles as the seed.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(5000)]
    [InlineData(3 << 20)]
    public void PackedDataUnpacksToTheSameBytes(int length)
    {
        byte[] data = Sample(length, length);

        byte[] packed = Pack(data);

        Assert.True(LzmaAloneHeader.TryRead(packed, out LzmaAloneHeader header, out _));
        Assert.Equal(length, header.DecodedSize);
        (bool complete, byte[] unpacked) = Unpack(packed);
        Assert.True(complete);
        Assert.Equal(data, unpacked);
    }

    [Fact]
    public void PackingIsDeterministic()
    {
        byte[] data = Sample(100_000, 3);

        // The two runs are separate, so anything that varies between calls, such as leftover
        // encoder state, would show up as a difference.
        Assert.Equal(Pack(data, 6), Pack(data, 6));
    }

    [ReferenceToolFact("xz")]
    public void EndMarkerBeforeTheStatedSizeReportsAnIncompleteFile()
    {
        using var folder = new TempFolder();
        byte[] packed = Pack(Sample(900, 1));
        byte[] withMarker = WithEndMarker(Sample(900, 1));
        // The stream holds 900 bytes and an end marker, but the header now claims 1000, so the
        // decoder meets the marker 100 bytes early. That gives -1, and the 900 decoded bytes still
        // reach the output file.
        BinaryPrimitives.WriteInt64LittleEndian(withMarker.AsSpan(5), 1000);
        File.WriteAllBytes(folder.File("in"), withMarker);

        int result = LzmaAlone.DecompressFileLZMA(folder.File("in"), folder.File("out"));

        Assert.Equal(-1, result);
        Assert.Equal(Sample(900, 1), File.ReadAllBytes(folder.File("out")));
        Assert.NotEqual(packed.Length, withMarker.Length);
    }

    [Fact]
    public void TruncatedStreamIsAnError()
    {
        byte[] packed = Pack(Sample(200_000, 2));

        // Here the input simply stops with no end marker, which must throw and not be reported as
        // merely incomplete.
        InvalidDataException error = Assert.Throws<InvalidDataException>(() => Unpack(packed[..(packed.Length / 2)]));

        Assert.Contains("ends", error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The first row stops before the size field at offset 5. The last two hold a size that is
    /// negative when read as a signed 64-bit number.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0x5D, 0, 0, 0x80 })]
    [InlineData(new byte[] { 0xE1, 0, 0, 0x80, 0, 10, 0, 0, 0, 0, 0, 0, 0, 0 })]
    [InlineData(new byte[] { 0x5D, 0, 0, 0x80, 0, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0 })]
    [InlineData(new byte[] { 0x5D, 0, 0, 0x80, 0, 0, 0, 0, 0, 0, 0, 0, 0x80, 0 })]
    public void MalformedHeaderIsAnError(byte[] packed) => Assert.Throws<InvalidDataException>(() => Unpack(packed));

    /// <summary>
    /// The first two rows sit on either side of the limit, so an off-by-one in the comparison would
    /// fail one of them.
    /// </summary>
    [Theory]
    [InlineData(LzmaAlone.MaxDictionarySize, true)]
    [InlineData(LzmaAlone.MaxDictionarySize + 1, false)]
    [InlineData(0x7400_0000u, false)]
    [InlineData(uint.MaxValue, false)]
    public void StatedDictionaryAboveOurPackersLargestIsRefused(uint dictionary, bool accepted)
    {
        byte[] data = Sample(20_000, 6);
        byte[] packed = Pack(data);
        // Only the stated dictionary size changes and the compressed bytes stay valid, so a
        // refusal can come only from the limit. The message must contain the refused number.
        BinaryPrimitives.WriteUInt32LittleEndian(packed.AsSpan(1), dictionary);

        if (accepted)
        {
            (bool complete, byte[] unpacked) = Unpack(packed);
            Assert.True(complete);
            Assert.Equal(data, unpacked);
        }
        else
        {
            InvalidDataException error = Assert.Throws<InvalidDataException>(() => Unpack(packed));
            Assert.Contains(dictionary.ToString(System.Globalization.CultureInfo.InvariantCulture), error.Message, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void CorruptStreamIsAnError()
    {
        byte[] packed = Pack(Sample(50_000, 4));
        // Starting after the header keeps it valid, so the error has to come from decoding the
        // body, where every seventh byte is changed.
        for (int i = LzmaAloneHeader.Size; i < packed.Length; i += 7)
        {
            packed[i] ^= 0x5A;
        }

        Assert.Throws<InvalidDataException>(() => Unpack(packed));
    }

    [Fact]
    public void FilesDecodeOnSeveralThreadsAtOnce()
    {
        // Each input has its own length and seed, so decoders that shared a buffer would produce
        // visibly wrong output.
        byte[][] inputs = [.. Enumerable.Range(0, 8).Select(i => Sample(400_000 + i, i))];
        byte[][] packed = [.. inputs.Select(data => Pack(data))];

        byte[][] outputs = new byte[inputs.Length][];
        // Each iteration writes only its own slot, so the array needs no lock and the results stay
        // in input order.
        Parallel.For(0, inputs.Length, i => outputs[i] = Unpack(packed[i]).Data);

        Assert.Equal(inputs, outputs);
    }

    [Fact]
    public void LibraryFrontReportsZeroOnlyForAWrittenFile()
    {
        using var folder = new TempFolder();
        byte[] data = Sample(10_000, 5);
        File.WriteAllBytes(folder.File("plain"), data);

        Assert.Equal(0, LzmaLib.LzmaUtilEncode(folder.File("plain"), folder.File("packed")));
        Assert.Equal(0, LzmaLib.LzmaUtilDecode(folder.File("packed"), folder.File("unpacked")));
        Assert.Equal(data, File.ReadAllBytes(folder.File("unpacked")));
        // Keeps only the first 20 bytes of the packed file. A cut file and a missing one must both
        // give a nonzero result and not an exception.
        File.WriteAllBytes(folder.File("short"), File.ReadAllBytes(folder.File("packed"))[..20]);
        Assert.NotEqual(0, LzmaLib.LzmaUtilDecode(folder.File("short"), folder.File("unpacked")));
        Assert.NotEqual(0, LzmaLib.LzmaUtilDecode(folder.File("missing"), folder.File("unpacked")));
    }

    [ReferenceToolFact("xz")]
    public void ReferenceDecoderReadsThePackedFileByItsStatedSize()
    {
        using var folder = new TempFolder();
        byte[] data = Sample(700_000, 9);
        File.WriteAllBytes(folder.File("packed"), Pack(data, 6));

        // An outside decoder catches what a round trip cannot: a mistake that Encode and Decode
        // share.
        byte[] unpacked = ReferenceTool.Run("xz", "--format=lzma", "--decompress", "--stdout", folder.File("packed"));

        Assert.Equal(data, unpacked);
    }

    [ReferenceToolFact("python3")]
    public void PythonLzmaModuleReadsThePackedFile()
    {
        using var folder = new TempFolder();
        byte[] data = Sample(300_000, 10);
        File.WriteAllBytes(folder.File("packed"), Pack(data, 6));

        // Python passes the argument after the script as sys.argv[1], so the path needs no quoting
        // inside the script text.
        byte[] unpacked = ReferenceTool.Run("python3", "-c",
            "import lzma, sys; sys.stdout.buffer.write(lzma.decompress(open(sys.argv[1], 'rb').read(), format=lzma.FORMAT_ALONE))", folder.File("packed"));

        Assert.Equal(data, unpacked);
    }

    // xz's LZMA-alone writer ends its stream with an end marker and leaves the header's size field unknown.
    private static byte[] WithEndMarker(byte[] data)
    {
        // GetTempFileName creates the file at once, so the finally block removes it even when xz
        // cannot be started.
        string plain = Path.GetTempFileName();
        try
        {
            File.WriteAllBytes(plain, data);
            using var process = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("xz", ["--format=lzma", "-c", plain]) { RedirectStandardOutput = true })!;
            var output = new MemoryStream();
            // The output is read to its end before waiting for the exit. In the other order xz
            // could block on a full pipe while this thread waits for it.
            process.StandardOutput.BaseStream.CopyTo(output);
            process.WaitForExit();
            return output.ToArray();
        }
        finally
        {
            File.Delete(plain);
        }
    }
}
