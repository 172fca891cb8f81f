/*
 * Tests the coder for stored bundles at two levels. EncryptionCodec works on byte arrays with the
 * key passed in, while Encryption works on files and takes the key from EncryptionLibrary. The
 * constructor sets that key for each test, and the last test clears it to see it loaded from the
 * package setting. Test data is seeded text, so a failure can be repeated.
 */
using System.Text;
using KZ.Engine;
using KZ.Shell.Tests.Core;
using QuorinHot;
using QuorinHot.Editor.BSDiff;

namespace KZ.Shell.Tests.Formats;

/// <summary>The stored-bundle coder, each test in a run of its own (a world without a player) that holds its key.</summary>
public sealed class EncryptionTests : IDisposable
{
    /// <summary>
    /// The bytes 1 to 32: a fixed key, so stored forms are the same in each run.
    /// </summary>
    private static readonly EncryptionKey Key = EncryptionKey.FromBase64(Convert.ToBase64String(Enumerable.Range(1, 32).Select(i => (byte)i).ToArray()));

    private readonly World run = new(new SimulatedClock(30));

    /// <summary>
    /// xUnit creates a new instance for each test, so the key is set before each one and the world
    /// is disposed after it. The world field is initialised before this body runs.
    /// </summary>
    public EncryptionTests() => EncryptionLibrary.UseKey(Key);

    public void Dispose() => run.Dispose();

    internal static byte[] TextLike(int length, int seed)
    {
        var random = new Random(seed);
        var builder = new StringBuilder(length + 16);
        // The last append may overshoot and is cut off below; with ASCII only, characters and
        // bytes count alike.
        while (builder.Length < length)
        {
            builder.Append("asset_").Append(random.Next(5000)).Append(random.Next(6) == 0 ? '\n' : ' ');
        }

        return Encoding.ASCII.GetBytes(builder.ToString(0, length));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2048)]
    [InlineData(2049)]
    [InlineData(300_000)]
    public void StoredFormDecodesToThePlainBytes(int length)
    {
        byte[] plain = TextLike(length, length);

        byte[] stored = EncryptionCodec.Encode(plain, Key);

        Assert.Equal(plain, EncryptionCodec.Decode(stored, Key));
        // The bound must hold for each length, including 0, where the stored form is all overhead.
        Assert.True(stored.Length <= EncryptionCodec.MaxEncodedLength(length));
    }

    [Fact]
    public void EncodingIsDeterministicKeyedAndHidesThePlainBytes()
    {
        byte[] plain = Encoding.ASCII.GetBytes(string.Concat(Enumerable.Repeat("LoginPanel.png ", 4000)));

        byte[] stored = EncryptionCodec.Encode(plain, Key);

        // Equal input and key must give equal bytes, or unchanged chunks would differ between
        // versions and patches of stored files would grow.
        Assert.Equal(stored, EncryptionCodec.Encode(plain, Key));
        Assert.NotEqual(stored, EncryptionCodec.Encode(plain, EncryptionKey.Generate()));
        Assert.DoesNotContain("LoginPanel", Encoding.ASCII.GetString(stored), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("flipped byte")]
    [InlineData("truncated")]
    [InlineData("other key")]
    [InlineData("not stored")]
    [InlineData("huge chunk length")]
    public void DamagedOrForeignFilesAreRejected(string damage)
    {
        byte[] stored = EncryptionCodec.Encode(TextLike(20_000, 1), Key);
        EncryptionKey key = Key;
        switch (damage)
        {
            case "flipped byte":
                stored[stored.Length / 2] ^= 1;
                break;
            case "truncated":
                stored = stored[..^40];
                break;
            case "other key":
                key = EncryptionKey.Generate();
                break;
            case "not stored":
                stored = TextLike(100, 2);
                break;
            default:
                // Puts 2,147,483,647 into bytes 4 to 7, a length far beyond the file. It must be
                // rejected as bad data and not end in a failed allocation or an overflow.
                BitConverter.GetBytes(int.MaxValue).CopyTo(stored, 4);
                break;
        }

        Assert.Throws<InvalidDataException>(() => EncryptionCodec.Decode(stored, key));
    }

    [Fact]
    public void AnInsertionChangesOnlyTheChunksAroundIt()
    {
        byte[] v1 = TextLike(2_000_000, 3);
        byte[] v2 = [.. v1[..700_000], .. TextLike(300, 4), .. v1[700_000..]];
        byte[] stored1 = EncryptionCodec.Encode(v1, Key);
        byte[] stored2 = EncryptionCodec.Encode(v2, Key);

        // The diff compares the stored forms, so its size shows how much of the encoded data
        // changed. Changed chunks find no match in the old file and go into the patch nearly
        // whole, hence the limit of two chunks plus room for the rest of the patch.
        var patch = new MemoryStream();
        BSDiffer.Create(stored1, stored2, patch);

        // At most the chunk that holds the insertion and its neighbour differ, not everything after it.
        Assert.True(patch.Length < (2 * EncryptionCodec.MaxChunk) + 4096, $"patch of {patch.Length} bytes");
    }

    [Fact]
    public void DecodeReleasesTheBlockOnceAlsoWhenNothingDecodes()
    {
        using var folder = new TempFolder();
        byte[] plain = TextLike(50_000, 5);
        File.WriteAllBytes(folder.File("plain"), plain);
        Assert.Equal(EncryptionLibrary.Ok, Encryption.SweetEncode(folder.File("plain"), folder.File("stored")));
        File.WriteAllBytes(folder.File("junk"), plain[..100]);
        // Taken after encoding, so the comparison at the end covers the three decodes only: one
        // that succeeds, one without a file and one with data that does not decode.
        long live = EncryptionLibrary.LiveBlocks;

        byte[] decoded = Encryption.Decode(folder.File("stored"));
        byte[] missing = Encryption.Decode(folder.File("missing"));
        byte[] junk = Encryption.Decode(folder.File("junk"));

        Assert.Equal(plain, decoded);
        // Decode reports failure as an empty array and not as an exception.
        Assert.Empty(missing);
        Assert.Empty(junk);
        Assert.Equal(live, EncryptionLibrary.LiveBlocks);
    }

    [Fact]
    public void DecodeFileWritesThePlainBytesAndReportsFailures()
    {
        using var folder = new TempFolder();
        byte[] plain = TextLike(10_000, 6);
        File.WriteAllBytes(folder.File("stored"), EncryptionCodec.Encode(plain, Key));
        File.WriteAllBytes(folder.File("junk"), plain);

        Assert.Equal(EncryptionLibrary.Ok, Encryption.SweetDecodeFile(folder.File("stored"), folder.File("out")));
        Assert.Equal(plain, File.ReadAllBytes(folder.File("out")));
        Assert.Equal(EncryptionLibrary.BadData, Encryption.SweetDecodeFile(folder.File("junk"), folder.File("out2")));
        Assert.Equal(EncryptionLibrary.FileError, Encryption.SweetDecodeFile(folder.File("missing"), folder.File("out3")));
        // The input is rejected before an output file appears, so a failed decode leaves nothing
        // that could pass for a result.
        Assert.False(File.Exists(folder.File("out2")));
    }

    [Fact]
    public void KeyComesFromThePackageSetting()
    {
        using var world = new ShellWorld();
        EncryptionKey key = EncryptionKey.Generate();
        File.WriteAllText(Path.Combine(world.Package, "ChannelCfg.byte"), "{\"Platform\":\"android\",\"BundleKey\":\"" + key.ToBase64() + "\"}");
        string stored = Path.Combine(world.Data, "stored");
        File.WriteAllBytes(stored, EncryptionCodec.Encode("plain bundle"u8, key));
        // Clears the key set by the constructor. Otherwise Decode would use that one, which does
        // not fit this file, and the setting written above would never be read.
        EncryptionLibrary.UseKey(null);

        Assert.Equal("plain bundle"u8.ToArray(), Encryption.Decode(stored));
    }
}
