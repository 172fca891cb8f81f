/*
 * Runs the manifest lookup in a WindowsPlayer world and checks that the package's hash for
 * UpdateScene comes back while BytesLoader.helper is still null, so no reader was set up.
 */
using KZ.Engine.Platform;
using QuorinHot;

namespace KZ.Shell.Tests.Assets;

public sealed class DesktopInpackManifestTests : IDisposable
{
    private readonly AssetWorld world = new(PlatformKind.WindowsPlayer);

    public void Dispose() => world.Dispose();

    [Fact]
    public void OffAndroidTheInpackManifestIsReadStraightFromThePackageWithoutAReader()
    {
        world.WriteInpackManifest(AssetWorld.Entry("UpdateScene", [], "UpdateScene.scene"));

        Assert.Equal("h-UpdateScene", ManifestManager.GetInpackHash("UpdateScene"));
        Assert.Null(BytesLoader.helper);
    }
}
