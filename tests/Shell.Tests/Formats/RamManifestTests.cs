/*
 * Exercises how RamManifest finds bundles by name and assets by file name, and how adding or
 * failing a bundle changes both lookups. Entry builds the AB records. Only the failure test needs
 * a ShellWorld, because there a tracked FullManifest is also saved to disk.
 */
using KZ.Shell.Tests.Core;
using QuorinHot;

namespace KZ.Shell.Tests.Formats;

public sealed class RamManifestTests
{
    private static AB Entry(string bundle, params string[] assets) => new() { bundle = bundle, hash = "h", assets = assets, postfix = "" };

    [Fact]
    public void NewestBundleWinsAConflictingAssetName()
    {
        var ram = new RamManifest();
        ram.AddAB(Entry("first", "Assets/HotRes/A/x.png"));
        ram.AddAB(Entry("second", "Assets/HotRes/B/x.png"));

        // Assets are keyed by file name without folder or case, so both paths collide on x.png and
        // the later one wins. The first bundle itself stays registered.
        Assert.Equal("second", ram.GetABIndexer("X.png")!.ab.bundle);
        Assert.Same(ram.bundlesMap["first"], ram.GetAbByBundle("FIRST"));
    }

    [Fact]
    public void OverwritingABundleDropsItsOldAssets()
    {
        var ram = new RamManifest();
        ram.AddAB(Entry("a", "Assets/HotRes/A/old.png"));

        ram.AddAB(Entry("a", "Assets/HotRes/A/new.png"));

        Assert.Null(ram.GetABIndexer("old.png"));
        Assert.NotNull(ram.GetABIndexer("new.png"));
    }

    [Fact]
    public void BundleFailedForgetsTheBundleHereAndInTheSavedLocalManifest()
    {
        using var world = new ShellWorld();
        string path = Path.Combine(world.Data, PathHelper.LocalManifestName);
        var local = new FullManifest();
        AB failing = Entry("a", "Assets/HotRes/A/x.png");
        local.AddAB(failing);
        local.AddAB(Entry("b"));
        var ram = new RamManifest();
        ram.TrackLocalManifest(local);
        ram.AddAB(failing);

        ram.BundleFailed("a");

        Assert.Null(ram.GetAbByBundle("a"));
        // Only the bundle entry goes; the asset index still answers for x.png after the failure.
        Assert.NotNull(ram.GetABIndexer("x.png"));
        Assert.Null(local.Get("a"));
        Assert.Equal(["b"], FullManifest.Read(path)!.GetABs().Select(ab => ab.bundle));
    }

    [Fact]
    public void AbsentNamesGiveNothing()
    {
        var ram = new RamManifest();

        Assert.Null(ram.GetAbByBundle(""));
        Assert.Null(ram.GetABIndexer("nothing"));
    }
}
