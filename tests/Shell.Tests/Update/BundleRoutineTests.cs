/*
 * Runs the ABHelpers routines that unpack, patch and download a bundle, and DecodeCoroutine and
 * BundleHash beneath them, on real files and a loopback server held by UpdateWorld. A test first
 * lays out the stored, packaged and served bytes, then drives the routine to its end. It then
 * checks three things together: which names reached the success callback, which bytes are in the
 * local store, and whether temporary files remain. A success reports the name once and stores the
 * new bytes; a failure reports nothing and leaves the old bytes as they were.
 */
using System.Text;
using KZ.Engine.Platform;
using QuorinHot;

namespace KZ.Shell.Tests.Update;

public sealed class BundleRoutineTests : IDisposable
{
    private const string Bundle = "ui/main";

    private readonly UpdateWorld world = new();
    /// <summary>
    /// Filled by the success callback; comparing it with [Bundle] checks that the callback came
    /// exactly once as well as with the right name.
    /// </summary>
    private readonly List<string> succeeded = [];
    /// <summary>
    /// The seed is fixed, so each run works on the same 60,000 bytes.
    /// </summary>
    private readonly byte[] oldStored = Content.Stored(60_000, 10);
    private readonly byte[] newStored;

    /// <summary>
    /// Set here because a field initializer cannot read oldStored. The edit appends 300 bytes, so
    /// the two versions differ in length as well as content.
    /// </summary>
    public BundleRoutineTests() => newStored = Content.Edited(oldStored, 11);

    public void Dispose() => world.Dispose();

    /// <summary>
    /// The hash is that of the version a patch starts from, not the one it produces; tests serve
    /// the file at "/Patches/" + hash + ".tt" to match.
    /// </summary>
    private string PatchUrl(string hash) => PathHelper.PatchRemoteUrl(hash);

    [Fact]
    public void RunInpackUnpacksTheBundleFromThePackageFolder()
    {
        // The package holds the packed form under ".tt", while the local store holds the plain
        // bytes under the name LocalFile gives.
        Content.Write(Path.Combine(world.Package, Bundle + ".tt"), Content.Pack(newStored));

        world.RunToEnd(ABHelpers.RunInpack(Bundle, succeeded.Add));

        Assert.Equal([Bundle], succeeded);
        Assert.Equal(newStored, File.ReadAllBytes(world.LocalFile(Bundle)));
        Assert.Empty(world.TemporaryFiles());
    }

    [Fact]
    public void RunInpackOfABundleThePackageLacksReportsNothing()
    {
        // Nothing was written to the package, so the routine must come to its end by itself; the
        // missing callback is the only sign of failure.
        world.RunToEnd(ABHelpers.RunInpack(Bundle, succeeded.Add));

        Assert.Empty(succeeded);
        Assert.False(File.Exists(world.LocalFile(Bundle)));
        Assert.Empty(world.TemporaryFiles());
    }

    [Fact]
    public void APatchIsAppliedWhenItsResultHasTheWantedHash()
    {
        Content.Write(world.LocalFile(Bundle), oldStored);
        string oldHash = BundleHash.Of(Bundle, oldStored);
        world.Server.Serve("/Patches/" + oldHash + ".tt", Content.Diff(oldStored, newStored));

        // The last argument is the hash the patched result must have; the URL carries the hash of
        // the old bytes.
        world.RunToEnd(ABHelpers.Patch(PatchUrl(oldHash), Bundle, succeeded.Add, BundleHash.Of(Bundle, newStored)));

        Assert.Equal([Bundle], succeeded);
        Assert.Equal(newStored, File.ReadAllBytes(world.LocalFile(Bundle)));
        Assert.Empty(world.TemporaryFiles());
    }

    public enum PatchFault
    {
        /// <summary>
        /// Has no case in the switch below: nothing is served at the path, so the request itself
        /// fails.
        /// </summary>
        Missing,
        Corrupt,
        MadeForAnotherVersion,
        Cut,
    }

    [Theory]
    [InlineData(PatchFault.Missing)]
    [InlineData(PatchFault.Corrupt)]
    [InlineData(PatchFault.MadeForAnotherVersion)]
    [InlineData(PatchFault.Cut)]
    public void APatchThatCannotBeAppliedLeavesTheOldFileIntact(PatchFault fault)
    {
        Content.Write(world.LocalFile(Bundle), oldStored);
        string path = "/Patches/oldhash.tt";
        byte[] patch = Content.Diff(oldStored, newStored);
        switch (fault)
        {
            case PatchFault.Corrupt:
                // Two neighbouring bytes in the middle are inverted; length and both ends stay the
                // same, so the transfer completes and the damage shows only when the patch is
                // used.
                patch[patch.Length / 2] ^= 0xFF;
                patch[(patch.Length / 2) + 1] ^= 0xFF;
                world.Server.Serve(path, patch);
                break;
            case PatchFault.MadeForAnotherVersion:
                // A well-formed patch made from other bytes of the same 60,000 length, so neither
                // its format nor the old file's size gives it away.
                world.Server.Serve(path, Content.Diff(Content.Stored(60_000, 99), newStored));
                break;
            case PatchFault.Cut:
                world.Server.Handle(path, (context, _) => LoopbackServer.Cut(context, patch, patch.Length / 2));
                break;
        }

        // "oldhash" only has to match the served path; the hash that decides is the last argument,
        // that of the wanted result.
        world.RunToEnd(ABHelpers.Patch(PatchUrl("oldhash"), Bundle, succeeded.Add, BundleHash.Of(Bundle, newStored)));

        Assert.Empty(succeeded);
        Assert.Equal(oldStored, File.ReadAllBytes(world.LocalFile(Bundle)));
        Assert.Empty(world.TemporaryFiles());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ADownloadIsUnpackedIntoTheLocalStore(bool timed)
    {
        Content.Write(world.LocalFile(Bundle), oldStored);
        world.Server.Serve("/" + Bundle + ".tt", Content.Pack(newStored));
        string url = PathHelper.BundleToRemoteUrl(Bundle);

        // Download and Download2 are held to the same outcome; the flag only picks which one runs.
        world.RunToEnd(timed ? ABHelpers.Download(url, Bundle, succeeded.Add) : ABHelpers.Download2(url, Bundle, succeeded.Add));

        Assert.Equal([Bundle], succeeded);
        Assert.Equal(newStored, File.ReadAllBytes(world.LocalFile(Bundle)));
        Assert.Empty(world.TemporaryFiles());
    }

    /// <summary>
    /// The flag has no effect on the patch route, so that kind needs just one row.
    /// </summary>
    [Theory]
    [InlineData("download", false)]
    [InlineData("download", true)]
    [InlineData("patch", true)]
    public void WhatFollowsATransferStartsTheMomentItLandsNotAFrameLater(string kind, bool timed)
    {
        Content.Write(world.LocalFile(Bundle), oldStored);
        string oldHash = BundleHash.Of(Bundle, oldStored);
        world.Server.Serve("/" + Bundle + ".tt", Content.Pack(newStored));
        world.Server.Serve("/Patches/" + oldHash + ".tt", Content.Diff(oldStored, newStored));
        string url = PathHelper.BundleToRemoteUrl(Bundle);
        KZ.Engine.Routine running = world.Host.StartRoutine(kind == "patch"
            ? ABHelpers.Patch(PatchUrl(oldHash), Bundle, succeeded.Add, BundleHash.Of(Bundle, newStored))
            : timed ? ABHelpers.Download(url, Bundle, succeeded.Add) : ABHelpers.Download2(url, Bundle, succeeded.Add));

        // A timed transfer starts when it is first waited on, which is the step that yields it; no frame runs
        // from here on, yet the new bundle lands: the decode or patch was waiting for the transfer, not the frame.
        SpinWait.SpinUntil(() => File.Exists(world.LocalFile(Bundle)) && File.ReadAllBytes(world.LocalFile(Bundle)).AsSpan().SequenceEqual(newStored), TimeSpan.FromSeconds(30));
        // The spin's own result is not looked at; if it ran out of its 30 seconds, this comparison
        // fails instead.
        Assert.Equal(newStored, File.ReadAllBytes(world.LocalFile(Bundle)));
        // The file is in place but the callback is not yet due: it comes only once frames run
        // again and the routine resumes.
        Assert.Empty(succeeded);

        world.RunUntil(() => running.IsDone, 60);
        Assert.Equal([Bundle], succeeded);
        Assert.Empty(world.TemporaryFiles());
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void ACutOrCorruptDownloadLeavesTheOldFileIntact(bool timed, bool corrupt)
    {
        Content.Write(world.LocalFile(Bundle), oldStored);
        byte[] packed = Content.Pack(newStored);
        if (corrupt)
        {
            // Overwrites everything but the first and last 20 bytes. The length is unchanged, so
            // the download succeeds and it is the decoder that must reject the data.
            Array.Fill(packed, (byte)0xA5, 20, packed.Length - 40);
            world.Server.Serve("/" + Bundle + ".tt", packed);
        }
        else
        {
            world.Server.Handle("/" + Bundle + ".tt", (context, _) => LoopbackServer.Cut(context, packed, packed.Length / 2));
        }

        string url = PathHelper.BundleToRemoteUrl(Bundle);

        world.RunToEnd(timed ? ABHelpers.Download(url, Bundle, succeeded.Add) : ABHelpers.Download2(url, Bundle, succeeded.Add));

        Assert.Empty(succeeded);
        Assert.Equal(oldStored, File.ReadAllBytes(world.LocalFile(Bundle)));
        Assert.Empty(world.TemporaryFiles());
    }

    [Fact]
    public void TheFullManifestLandsBesideTheLocalManifests()
    {
        byte[] text = Encoding.UTF8.GetBytes("ui/main==5===312==" + BundleHash.Of(Bundle, newStored) + "\n");
        // The manifest is served without the ".tt" that bundle URLs end in, yet its content is
        // packed in the same way.
        world.Server.Serve("/manifest2", Content.Pack(text));
        // One-byte markers with different values show whether either local manifest was
        // overwritten, or one mistaken for the other.
        Content.Write(world.LocalFile(PathHelper.FullManifestName), [1]);
        Content.Write(PathHelper.ManifestPath(), [2]);

        world.RunToEnd(ABHelpers.Download2(PathHelper.BundleToRemoteUrl(PathHelper.FullManifestName), PathHelper.FullManifestName, succeeded.Add));

        Assert.Equal([PathHelper.FullManifestName], succeeded);
        // For this name the unpacked result goes to the temporary manifest path and not to
        // LocalFile, which still holds its marker below.
        Assert.Equal(text, File.ReadAllBytes(PathHelper.TempFullManifestFile()));
        Assert.Equal([1], File.ReadAllBytes(world.LocalFile(PathHelper.FullManifestName)));
        Assert.Equal([2], File.ReadAllBytes(PathHelper.ManifestPath()));
        Assert.False(File.Exists(PathHelper.RawFile(PathHelper.FullManifestName)));
    }

    // A downloaded file is decoded where it landed, a package's file from the bytes read out of the package.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ADecodeOfAPackedFileThatEndsEarlyFailsAndKeepsTheOutput(bool fromPackage)
    {
        byte[] packed = Content.Pack(newStored);
        string source = fromPackage ? Path.Combine(world.Package, "source.tt") : Path.Combine(world.Store, "source_raw");
        // Only the last 200 bytes are missing, so decoding gets well under way before it fails;
        // output written directly would already be spoilt by then.
        byte[] cut = packed.AsSpan(0, packed.Length - 200).ToArray();
        Content.Write(source, cut);
        string output = world.LocalFile(Bundle);
        Content.Write(output, oldStored);

        var decode = new DecodeCoroutine(source, output, fromPackage);
        Assert.True(world.RunUntil(() => !decode.KeepWaiting, 30));

        // The finished flag is set after a failure too, so a caller must read Success to learn the
        // outcome.
        Assert.True(decode.finished);
        Assert.False(decode.Success);
        Assert.Equal(oldStored, File.ReadAllBytes(output));
        // A failed decode leaves its source in place, for the downloaded file as well as the
        // package's.
        Assert.Equal(cut, File.ReadAllBytes(source));
        Assert.False(File.Exists(output + PathHelper.DecodeSuffix));
        Assert.False(File.Exists(output + UrlRequest.PartialSuffix));
    }

    [Fact]
    public void TheBundleHashCoversTheNameAndTheBytes()
    {
        string hash = BundleHash.Of(Bundle, newStored);

        Assert.Matches("^[0-9a-f]{32}$", hash);
        // The same bytes under another bundle name give another hash, so a file cannot pass for a
        // different bundle.
        Assert.NotEqual(hash, BundleHash.Of("ui/other", newStored));
        Assert.NotEqual(hash, BundleHash.Of(Bundle, oldStored));
        string file = Path.Combine(world.Store, "hashed");
        Content.Write(file, newStored);
        // The file is called "hashed" on disk, yet the result is equal: the name comes from the
        // first argument, not from the path.
        Assert.Equal(hash, BundleHash.OfFile(Bundle, file));
    }
}
