/*
 * Pins how a download job picks its type and estimated size from the local hash, the package hash
 * and the patches a server manifest lists. Entry and Server describe the same bundle, so the
 * download cases differ only in the hashes held and in whether patches are offered. Further tests
 * cover the constructors that get no server manifest.
 */
using QuorinHot;

namespace KZ.Shell.Tests.Update;

public sealed class DownloadInfoTests
{
    private const string Wanted = "wanted";

    private static SSOManifest.Item Entry() => new("ui/main", 5, 500) { hash = Wanted };

    /// <summary>
    /// The patch part pairs a source hash with a patch size: 40 from "local" and 25 from "package",
    /// against 500 for the whole bundle.
    /// </summary>
    private static SSOManifest Server(bool withPatches) =>
        SSOManifest.ReadFromString("ui/main,5,500," + Wanted + "=" + (withPatches ? "P:local|40|package|25=" : ""))!;

    /// <summary>
    /// A non-empty local hash decides alone: the local patch of 40 wins over the package's 25, and
    /// an unlisted local version is downloaded whole even if the package holds the wanted one. An
    /// empty hash counts as absent.
    /// </summary>
    [Theory]
    [InlineData("local", null, true, DownloadInfo.Type.Patch, 40u)]
    [InlineData("local", null, false, DownloadInfo.Type.Download, 500u)]
    [InlineData("unlisted", null, true, DownloadInfo.Type.Download, 500u)]
    [InlineData("unlisted", Wanted, true, DownloadInfo.Type.Download, 500u)]
    [InlineData("local", "package", true, DownloadInfo.Type.Patch, 40u)]
    [InlineData(null, Wanted, true, DownloadInfo.Type.Decompress, 0u)]
    [InlineData("", Wanted, false, DownloadInfo.Type.Decompress, 0u)]
    [InlineData(null, "package", true, DownloadInfo.Type.DecompressThenPatch, 25u)]
    [InlineData(null, "package", false, DownloadInfo.Type.Download, 500u)]
    [InlineData(null, "unlisted", true, DownloadInfo.Type.Download, 500u)]
    [InlineData(null, null, true, DownloadInfo.Type.Download, 500u)]
    [InlineData("", "", true, DownloadInfo.Type.Download, 500u)]
    public void AJobOfADownloadRunTakesTheCheapestWayTheManifestsAllow(string? local, string? package, bool withPatches, DownloadInfo.Type type, uint size)
    {
        var job = new DownloadInfo(Server(withPatches), Entry(), local, package);

        Assert.Equal(type, job.type);
        Assert.Equal(size, job.estimatedSize);
        Assert.Equal(local, job.currentHash);
        Assert.Equal(package, job.inpackHash);
    }

    /// <summary>
    /// With no manifest to offer a download or patch, any package hash but the wanted one leaves
    /// the type undecided.
    /// </summary>
    [Theory]
    [InlineData(null, DownloadInfo.Type.Unkown)]
    [InlineData("", DownloadInfo.Type.Unkown)]
    [InlineData(Wanted, DownloadInfo.Type.Decompress)]
    [InlineData("other", DownloadInfo.Type.Unkown)]
    public void AJobOfAnUnpackRunTakesThePackageVersionOnlyWhenItIsTheWantedOne(string? package, DownloadInfo.Type type)
    {
        var job = new DownloadInfo(Entry(), null, package);

        Assert.Equal(type, job.type);
        Assert.Equal(0u, job.estimatedSize);
    }

    [Fact]
    public void AJobFromAnEntryAloneIsAWholeDownloadOfItsSize()
    {
        var job = new DownloadInfo(new SSOManifest.Item(PathHelper.FullManifestName, 0, 7));

        Assert.Equal(DownloadInfo.Type.Download, job.type);
        Assert.Equal(7u, job.estimatedSize);
    }
}
