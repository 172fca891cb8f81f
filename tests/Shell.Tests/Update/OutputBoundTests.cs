/*
 * Sets the two inputs of FileTool.UpdateOutputBound, the content list and the reported free
 * storage, and checks the number it returns and what happens to a job that would exceed it. Both
 * inputs are static state: Listing replaces ManifestManager.SSOManifest and Storage registers a
 * fake Java class. The bound tests only compare numbers, while the job test drives a real
 * DecodeCoroutine or PatchJob through the frames of an UpdateWorld.
 */
using KZ.Engine.Java;
using QuorinHot;

namespace KZ.Shell.Tests.Update;

/// <summary>Unpacking and patching in the update refuse an output beyond what the content list and the free storage allow.</summary>
public sealed class OutputBoundTests : IDisposable
{
    private const string Bundle = "ui/main";

    private readonly UpdateWorld world = new();

    public void Dispose() => world.Dispose();

    private static void Storage(long free) => JavaBridge.RegisterClass(AndroidTools.JavaClassName, new FreeStorage(free));

    /// <summary>
    /// Names the items b0, b1 and so on in argument order; the relisting test relies on those names
    /// to replace or remove one.
    /// </summary>
    private static void Listing(params uint[] sizesKiB)
    {
        var list = new SSOManifest();
        for (int i = 0; i < sizesKiB.Length; i++)
        {
            list.Add(new SSOManifest.Item("b" + i, 5, sizesKiB[i]) { hash = "h" + i });
        }

        ManifestManager.SSOManifest = list;
    }

    /// <summary>
    /// The largest size counts, not the sum: for 40, 3000 and 7 KiB the base is 3000 * 1024 =
    /// 3,072,000 bytes, times the factor. Small lists fall back to the minimum, free storage caps
    /// the result, and a report of -1 is ignored as if nothing had been reported.
    /// </summary>
    public static TheoryData<uint[]?, long?, long> Bounds() => new()
    {
        { null, null, long.MaxValue },
        { [40, 3000, 7], null, 3000L * 1024 * FileTool.OutputBoundFactor },
        { [40, 7], null, FileTool.MinOutputBound },
        { [40, 3000], 10_000_000L, 10_000_000L },
        { null, 123_456L, 123_456L },
        { [3000], -1L, 3000L * 1024 * FileTool.OutputBoundFactor },
    };

    [Theory]
    [MemberData(nameof(Bounds))]
    public void TheBoundIsFarBeyondTheLargestListedBundleAndNeverBeyondTheFreeStorage(uint[]? sizesKiB, long? free, long bound)
    {
        // Null means the input is never set, so the first row needs a start without list or
        // storage.
        if (sizesKiB is not null)
        {
            Listing(sizesKiB);
        }

        if (free is { } bytes)
        {
            Storage(bytes);
        }

        Assert.Equal(bound, FileTool.UpdateOutputBound());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheBoundFollowsAListThatChangedAfterItWasTaken(bool relistedLarger)
    {
        Listing(40, 3000);
        Assert.Equal(3000L * 1024 * FileTool.OutputBoundFactor, FileTool.UpdateOutputBound());

        // Listed again under the same name, the list keeps its length.
        if (relistedLarger)
        {
            // The count stays at two while the largest size rises from 3000 to 5000 KiB, so a
            // bound remembered by list length would come out stale.
            ManifestManager.SSOManifest!.Add(new SSOManifest.Item("b0", 5, 5000) { hash = "h0" });
        }
        else
        {
            // Only the 40 KiB item remains, which is small enough for the minimum to apply.
            ManifestManager.SSOManifest!.Remove("b1");
        }

        Assert.Equal(relistedLarger ? 5000L * 1024 * FileTool.OutputBoundFactor : FileTool.MinOutputBound, FileTool.UpdateOutputBound());
    }

    [Theory]
    [InlineData("unpack")]
    [InlineData("patch")]
    public void AJobWhoseOutputWouldPassTheFreeStorageIsRefusedAndWritesNothing(string job)
    {
        // A megabyte of zeros packs and patches to a few hundred bytes: the shape of a decompression bomb.
        byte[] bomb = new byte[1 << 20];
        byte[] old = Content.Stored(5000, 3);
        string local = world.LocalFile(Bundle);
        Content.Write(local, old);
        // 200,000 bytes hold the 5000 old bytes and the small packed input, but not the 1,048,576
        // bytes of output.
        Storage(200_000);

        bool success;
        if (job == "unpack")
        {
            string packed = Path.Combine(world.Store, "bomb.packed");
            Content.Write(packed, Content.Pack(bomb));
            var decode = new DecodeCoroutine(packed, local, false);
            Assert.True(world.RunUntil(() => !decode.KeepWaiting, 30));
            success = decode.Success;
        }
        else
        {
            string patch = Path.Combine(world.Store, "bomb.patch");
            Content.Write(patch, Content.Diff(old, bomb));
            var apply = new PatchJob(Bundle, patch, null, Task.FromResult(true));
            Assert.True(world.RunUntil(() => !apply.KeepWaiting, 30));
            success = apply.Success;
        }

        Assert.False(success);
        // The job gets the live file as its target, so a refusal must leave the old bytes there.
        Assert.Equal(old, File.ReadAllBytes(local));
        Assert.Empty(world.TemporaryFiles());
    }

    private sealed class FreeStorage(long bytes) : IJavaClass
    {
        public object? CallStatic(string method, object?[] args) =>
            method == "GetFreeStorageSpace" ? bytes : throw new JavaException("no method " + method);

        public object? GetStatic(string field) => throw new JavaException("no field " + field);
    }
}
