/*
 * Checks where the script host looks for the game code on each platform. Every test makes a
 * HostWorld for a platform, installs the signed entry fixture, boots, and runs until loading ends;
 * only then are the host's curDll, curSig and curPdb read. LocalPath brings addresses and bare
 * paths to one form so that they can be compared.
 */
using KZ.Engine.Platform;
using QRFramework;
using QuorinHot;

namespace KZ.Shell.Tests.ScriptHost;

public sealed class CodeAddressTests
{
    [Theory]
    [InlineData(PlatformKind.AndroidPlayer, false)]
    [InlineData(PlatformKind.IPhonePlayer, false)]
    [InlineData(PlatformKind.WindowsEditor, true)]
    [InlineData(PlatformKind.MacEditor, true)]
    public void PhonesRunTheVersionFoldersCopyAndEditorsThePackagesWithItsSymbols(PlatformKind platform, bool editor)
    {
        // The signed code must be installed before Bootstrap, which sets off the loading that
        // looks for it.
        using var world = new HostWorld(platform);
        CompiledFixture(world);
        world.Bootstrap();

        Assert.Equal(ScriptHostState.Running, world.RunUntilLoaded());

        ILMgr host = world.Host;
        string expected = Path.Combine(editor ? world.Package : PathHelper.CodeFolder(), PathHelper.CodeFileName);
        // curDll may be a file address or a bare path, and separators may differ, so both sides
        // are reduced to full local paths.
        Assert.Equal(Path.GetFullPath(expected), Path.GetFullPath(LocalPath(host.curDll!)));
        Assert.Equal(host.curDll + ".sig", host.curSig);
        Assert.Equal(editor, host.curPdb is not null);
        Assert.Equal(editor, host.p is { Length: > 0 });
        Assert.NotNull(host.fs);
    }

    [Fact]
    public void TheWindowsEditorReadsABarePathAndTheOthersAFileAddress()
    {
        // The block ends the Windows world before the Android one is created, so the two never
        // exist together.
        using (var windows = new HostWorld(PlatformKind.WindowsEditor))
        {
            CompiledFixture(windows);
            windows.Bootstrap();
            windows.RunUntilLoaded();
            Assert.Equal(windows.Package + "/ZEZozAve.dll", windows.Host.curDll);
        }

        using var android = new HostWorld(PlatformKind.AndroidPlayer);
        CompiledFixture(android);
        android.Bootstrap();
        android.RunUntilLoaded();
        Assert.StartsWith("file:///", android.Host.curDll);
        Assert.EndsWith("/ZEZozAve.dll", android.Host.curDll);
    }

    [Theory]
    [InlineData(PlatformKind.WindowsPlayer)]
    [InlineData(PlatformKind.MacPlayer)]
    [InlineData(PlatformKind.LinuxPlayer)]
    public void APlatformOutsideTheTableHasNoCodeAndTellsThePlayer(PlatformKind platform)
    {
        using var world = new HostWorld(platform);
        CompiledFixture(world);
        world.Bootstrap();

        Assert.Equal(ScriptHostState.Failed, world.RunUntilLoaded());

        // Code was installed, so the failure comes from the platform having no address, not from a
        // missing file. The player learns of it through the dialog.
        Assert.Null(world.Host.curDll);
        Assert.Contains("has no place for the game code", world.Host.FailureReason);
        Assert.Contains("UITipsDialog", world.Dialogs.Instantiated);
    }

    /// <summary>
    /// In an address "#" begins a fragment and "%41" decodes to "A", so an unescaped folder name
    /// would point to another path.
    /// </summary>
    [Theory]
    [InlineData("data #1")]
    [InlineData("données %41")]
    public void AFolderNameThatAnAddressWouldMisreadStillLoads(string dataFolder)
    {
        using var world = new HostWorld(PlatformKind.AndroidPlayer, dataFolder);
        CompiledFixture(world);
        world.Bootstrap();

        Assert.Equal(ScriptHostState.Running, world.RunUntilLoaded());
    }

    private static void CompiledFixture(HostWorld world) => world.InstallSigned(EntryFixture.Entry.Code, EntryFixture.Entry.Symbols);

    private static string LocalPath(string address) => address.StartsWith("file:", StringComparison.Ordinal) ? new Uri(address).LocalPath : address;
}
