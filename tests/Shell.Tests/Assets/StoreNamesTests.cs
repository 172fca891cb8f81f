/*
 * Checks which bundle names StoreNames turns into a path in the persistent data folder and which
 * it refuses, so that a bundle cannot overwrite the client's own files.
 */
using KZ.Engine.Platform;
using KZ.Shell.Tests.Core;
using QuorinHot;

namespace KZ.Shell.Tests.Assets;

public sealed class StoreNamesTests : IDisposable
{
    private readonly ShellWorld world = new();

    public StoreNamesTests()
    {
        // The platform is chosen before InitPaths, so that the paths are worked out for it.
        DeviceProfile.Platform = PlatformKind.AndroidPlayer;
        PathHelper.InitPaths();
    }

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Names are compared without regard to case, and a backslash counts as a slash. Single-dot
    /// segments and a trailing slash are refused as well.
    /// </summary>
    [Theory]
    [InlineData("settings.json")]
    [InlineData("Settings.JSON")]
    [InlineData("settings.json.damaged")]
    [InlineData("uvid.key")]
    [InlineData("uvid.bin")]
    [InlineData("dvid.bin")]
    [InlineData("manifest_local")]
    [InlineData("manifest2")]
    [InlineData("ZEZozAve.dll.sig")]
    [InlineData("DesktopSdk/accounts.json")]
    [InlineData("desktopsdk\\analytics.jsonl")]
    [InlineData("CrashReports/report.txt")]
    [InlineData("Logs/KZ.log")]
    [InlineData(".")]
    [InlineData("./")]
    [InlineData("./.")]
    [InlineData("ui/./main")]
    [InlineData("ui/")]
    public void NamesOfTheClientsOwnFilesAndDotNamesAreRefusedWithTheName(string name)
    {
        using var log = new LogCapture();

        Assert.False(StoreNames.TryLocalFile(name, out string path));

        // A refusal still sets the path, to an empty string.
        Assert.Equal("", path);
        string error = Assert.Single(log.EngineErrors);
        Assert.StartsWith("Refused bundle name \"" + name + "\"", error, StringComparison.Ordinal);
    }

    /// <summary>
    /// Only whole names at the root are reserved, so Logsheet and ui/Logs/x pass.
    /// </summary>
    [Theory]
    [InlineData("ui/settings.json")]
    [InlineData("settings")]
    [InlineData("Logsheet")]
    [InlineData("ui/Logs/x")]
    [InlineData("..hidden")]
    [InlineData("a.b/c")]
    public void NamesThatOnlyResembleThemAreAccepted(string name)
    {
        Assert.True(StoreNames.TryLocalFile(name, out string path));
        Assert.Equal(AppFolders.PersistentData + "/" + name, path);
    }
}
