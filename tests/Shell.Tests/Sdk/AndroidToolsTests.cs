/*
 * Checks the free-space query and the comparison built on it, both answered by the Java side.
 * Tests that need exact numbers fix the free byte count through the desktop options or the
 * override.
 */
using KZ.Engine;
using KZ.Engine.Platform.Desktop;

namespace KZ.Shell.Tests.Sdk;

public sealed class AndroidToolsTests : IDisposable
{
    private readonly SdkWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// The limit is inclusive: 5,000,000 free bytes satisfy a need of 5,000,000 but not one of
    /// 5,000,001.
    /// </summary>
    [Theory]
    [InlineData(5_000_000L, 4_999_999L, true)]
    [InlineData(5_000_000L, 5_000_000L, true)]
    [InlineData(5_000_000L, 5_000_001L, false)]
    [InlineData(0L, 1L, false)]
    public void TheDiskIsEnoughWhenTheFreeBytesReachTheNeed(long free, long need, bool enough)
    {
        world.RegisterDesktop(new DesktopSdkOptions { FreeStorageBytes = free });

        Assert.Equal(free, AndroidTools.GetFreeStorageSpace());
        Assert.Equal(enough, AndroidTools.DiskEnought(need));
    }

    [Fact]
    public void WithTheDesktopStandInTheRealFreeSpaceIsReported()
    {
        world.RegisterDesktop();

        Assert.True(AndroidTools.GetFreeStorageSpace() > 0);
    }

    /// <summary>
    /// No Java side is registered here, so the query fails and returns -1, which is below the need
    /// of 1.
    /// </summary>
    [Fact]
    public void AFailedQueryGivesMinusOneAndAnErrorLineAndNeverEnough()
    {
        Assert.Equal(-1, AndroidTools.GetFreeStorageSpace());
        Assert.False(AndroidTools.DiskEnought(1));
        Assert.Contains(world.Messages(LogKind.Error), m => m.StartsWith("GetFreeStorageSpace failed", StringComparison.Ordinal));
    }

    [Fact]
    public void ASpaceFreedWhileWaitingIsSeenOnTheNextQuery()
    {
        DesktopJavaSide side = world.RegisterDesktop(new DesktopSdkOptions { FreeStorageBytes = 10 });
        Assert.False(AndroidTools.DiskEnought(100));

        // The value changes after a first query, so a remembered result of 10 would fail the
        // second check.
        side.AndroidTools.FreeStorageOverride = 1000;

        Assert.True(AndroidTools.DiskEnought(100));
    }
}
