/*
 * Checks how PathHelper turns bundle names into local paths, package paths and remote addresses on
 * different platforms. The inputs are static: AppFolders gives the base folders,
 * DeviceProfile.Platform picks the rule, and BaseDefine.BaseVmsMod.abUrl gives the server address.
 * The first InitPaths fixes LocalResPath and InpackBundlePath and later calls leave them alone, so
 * a test must set the platform before it, while the remote address is read anew at each call.
 */
using KZ.Engine.Platform;
using QuorinHot;

namespace KZ.Shell.Tests.Core;

public sealed class PathHelperTests : IDisposable
{
    private readonly ShellWorld world = new();

    public void Dispose() => world.Dispose();

    [Theory]
    [InlineData(PlatformKind.AndroidPlayer, "persistent")]
    [InlineData(PlatformKind.IPhonePlayer, "persistent")]
    [InlineData(PlatformKind.WindowsPlayer, "res")]
    [InlineData(PlatformKind.WindowsEditor, "res")]
    [InlineData(PlatformKind.MacPlayer, "res")]
    [InlineData(PlatformKind.MacEditor, "res")]
    [InlineData(PlatformKind.LinuxPlayer, "appdata")]
    public void LocalStoreFollowsThePlatformAndIsCreated(PlatformKind platform, string kind)
    {
        DeviceProfile.Platform = platform;
        PathHelper.InitPaths();

        // The res folder is a sibling of the AppData folder, reached by a ../ that stays in the
        // string unresolved, so the comparison is of text, not of resolved paths.
        string expected = kind switch
        {
            "persistent" => AppFolders.PersistentData + "/",
            "res" => AppFolders.AppData + "/../res/",
            _ => AppFolders.AppData + "/",
        };
        Assert.Equal(expected, PathHelper.LocalResPath);
        Assert.Equal(AppFolders.StreamingAssets + "/", PathHelper.InpackBundlePath);
        Assert.True(Directory.Exists(expected));
    }

    /// <summary>
    /// No platform is set here, so the result rests on the one the world starts with.
    /// </summary>
    [Fact]
    public void LocalFileOfABundleOnAndroidIsInThePersistentFolder() =>
        Assert.Equal(AppFolders.PersistentData + "/ui/main", PathHelper.BundleToLocalFile("ui/main"));

    /// <summary>
    /// The suffix .tt is left off for the exact names manifest2 and manifest_. A capital letter, a
    /// trailing space or a longer name such as manifest_local makes it an ordinary bundle.
    /// </summary>
    [Theory]
    [InlineData("manifest2", "/manifest2")]
    [InlineData("manifest_", "/manifest_")]
    [InlineData("manifest_local", "/manifest_local.tt")]
    [InlineData("Manifest2", "/Manifest2.tt")]
    [InlineData("manifest2 ", "/manifest2 .tt")]
    [InlineData("ui/main", "/ui/main.tt")]
    [InlineData("Patches/ab12cd", "/Patches/ab12cd.tt")]
    public void RemoteAddressesCarryTheSuffixExceptForTheTwoServerManifests(string name, string tail)
    {
        BaseDefine.BaseVmsMod.abUrl = "http://cdn.local/android";
        Assert.Equal("http://cdn.local/android" + tail, PathHelper.BundleToRemoteUrl(name));
    }

    [Fact]
    public void RemoteRulesFollowTheCurrentAnswerAndBeginWithASlashWithoutOne()
    {
        Assert.Equal("/ui/main.tt", PathHelper.BundleToRemoteUrl("ui/main"));
        Assert.Equal("/Patches/ab.tt", PathHelper.PatchRemoteUrl("ab"));
        // Replaces the whole object, so a cached object or address would give the old result here.
        BaseDefine.BaseVmsMod = new BaseVmsMod { abUrl = "http://b" };
        Assert.Equal("http://b/Patches/ab.tt", PathHelper.PatchRemoteUrl("ab"));
    }

    [Fact]
    public void InpackUrlBeforeInitPathsInitialisesFirstAndMatchesTheLaterResult()
    {
        // Null shows that the paths are not yet set, so the call below has to initialise them
        // itself.
        Assert.Null(PathHelper.LocalResPath);
        string before = PathHelper.BundleToInpackUrl("ui/main");
        Assert.NotNull(PathHelper.LocalResPath);
        PathHelper.InitPaths();
        Assert.Equal(before, PathHelper.BundleToInpackUrl("ui/main"));
        Assert.Equal(AppFolders.StreamingAssets + "/ui/main.tt", before);
    }

    [Fact]
    public void SecondInitPathsChangesNothingEvenWithOtherFolders()
    {
        PathHelper.InitPaths();
        string local = PathHelper.LocalResPath!;
        string inpack = PathHelper.InpackBundlePath!;

        // Both inputs change between the two calls; equal results afterwards show that the second
        // call keeps what the first one set.
        AppFolders.Configure(Path.Combine(world.Root, "other", "package"), Path.Combine(world.Root, "other", "data"));
        DeviceProfile.Platform = PlatformKind.LinuxPlayer;
        PathHelper.InitPaths();

        Assert.Equal(local, PathHelper.LocalResPath);
        Assert.Equal(inpack, PathHelper.InpackBundlePath);
    }

    [Fact]
    public void ManifestPathsAndDerivedFileNames()
    {
        string local = AppFolders.PersistentData + "/";
        Assert.Equal(local + "manifest_local", PathHelper.ManifestPath());
        Assert.Equal(AppFolders.StreamingAssets + "/manifest_in", PathHelper.InpackManifestPath());
        Assert.Equal(local + "ui/main_raw", PathHelper.RawFile("ui/main"));
        Assert.Equal(local + "ui/main_v2", PathHelper.PatchedFile("ui/main"));
        // DecodeCopyFile is given a full path and adds a suffix, where RawFile and PatchedFile
        // take a bundle name and put the local folder in front.
        Assert.Equal(local + "ui/main_@decode@", PathHelper.DecodeCopyFile(local + "ui/main"));
        Assert.Equal(local + "manifest2_@temp@", PathHelper.TempFullManifestFile());
        Assert.Equal(local + "shaders@@", PathHelper.CopiedOutFile("shaders"));
        // Only the last part of the address is kept: ab12.tt goes straight into the local folder,
        // without Patches.
        Assert.Equal(local + "ab12.tt", PathHelper.PatchLocalFile("http://cdn/android/Patches/ab12.tt"));
    }

    [Fact]
    public void EditorManifestIsTwoFoldersAboveTheStreamingAssets()
    {
        DeviceProfile.Platform = PlatformKind.WindowsEditor;
        string project = Path.GetDirectoryName(Path.GetDirectoryName(AppFolders.StreamingAssets))!;
        Assert.Equal(project + "/AssetBundles_Test/webplayer/manifest2", PathHelper.EditorManifestPath());
    }

    [Theory]
    [InlineData(PlatformKind.AndroidPlayer, "")]
    [InlineData(PlatformKind.IPhonePlayer, "file://")]
    [InlineData(PlatformKind.WindowsPlayer, "file://")]
    [InlineData(PlatformKind.LinuxPlayer, "file://")]
    public void PathToUrlIsTheBarePathOnlyOnAndroid(PlatformKind platform, string prefix)
    {
        DeviceProfile.Platform = platform;
        Assert.Equal(prefix + "/data/x", PathHelper.PathToUrl("/data/x"));
    }

    [Theory]
    [InlineData(PlatformKind.IPhonePlayer, "file://")]
    [InlineData(PlatformKind.MacEditor, "file://")]
    [InlineData(PlatformKind.WindowsEditor, "file:///")]
    [InlineData(PlatformKind.WindowsPlayer, "file:///")]
    [InlineData(PlatformKind.AndroidPlayer, "")]
    [InlineData(PlatformKind.MacPlayer, "")]
    [InlineData(PlatformKind.LinuxPlayer, "")]
    public void InpackSourcesAreReadByAddressPerPlatform(PlatformKind platform, string prefix)
    {
        DeviceProfile.Platform = platform;
        Assert.Equal(prefix + "pkg/ui.tt", PathHelper.InpackSourceUrl("pkg/ui.tt"));
    }

    /// <summary>
    /// WindowsEditor reads code from the streaming assets although its local store is the res
    /// folder, so this choice cannot be taken from LocalResPath. The test calls no InitPaths first.
    /// </summary>
    [Theory]
    [InlineData(PlatformKind.AndroidPlayer, "persistent")]
    [InlineData(PlatformKind.IPhonePlayer, "persistent")]
    [InlineData(PlatformKind.WindowsEditor, "streaming")]
    [InlineData(PlatformKind.MacEditor, "res")]
    [InlineData(PlatformKind.MacPlayer, "res")]
    [InlineData(PlatformKind.WindowsPlayer, "res")]
    [InlineData(PlatformKind.LinuxPlayer, "appdata")]
    public void CodeFilesLiveInTheVersionFolderOfThePlatform(PlatformKind platform, string kind)
    {
        DeviceProfile.Platform = platform;
        string folder = kind switch
        {
            "persistent" => AppFolders.PersistentData + "/",
            "streaming" => AppFolders.StreamingAssets + "/",
            "res" => AppFolders.AppData + "/../res/",
            _ => AppFolders.AppData + "/",
        };
        Assert.Equal(folder + "ZEZozAve.dll", PathHelper.CodeFile());
        Assert.Equal(folder + "ZEZozAve.pdb", PathHelper.SymbolsFile());
        Assert.Equal(AppFolders.StreamingAssets + "/ZEZozAve.dll", PathHelper.InpackCodeFile());
    }

    /// <summary>
    /// Refused are empty and rooted names, drive letters, and names whose .. steps climb out, with
    /// either kind of slash. For example, ui/../../outside goes down one level and up two; ui/..
    /// ends at the store folder itself, which is no file inside it.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("/etc/passwd")]
    [InlineData("\\share\\x")]
    [InlineData("C:/x")]
    [InlineData("../outside")]
    [InlineData("ui/../../outside")]
    [InlineData("ui\\..\\..\\outside")]
    [InlineData("ui/..")]
    public void BundleNamesThatLeaveTheStoreAreRefused(string name)
    {
        Assert.Throws<ArgumentException>(() => PathHelper.BundleToLocalFile(name));
        Assert.Throws<ArgumentException>(() => PathHelper.BundleToInpackUrl(name));
    }

    /// <summary>
    /// Two dots count only as a whole path segment; inside a longer one, as in a..b or ..hidden,
    /// they are plain characters.
    /// </summary>
    [Theory]
    [InlineData("ui/main")]
    [InlineData("a..b/c")]
    [InlineData("..hidden")]
    public void PlainRelativeNamesAreAccepted(string name) =>
        Assert.Equal(AppFolders.PersistentData + "/" + name, PathHelper.BundleToLocalFile(name));
}
