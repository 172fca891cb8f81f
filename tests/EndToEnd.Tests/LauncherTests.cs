/*
 * Checks the launcher from outside, through its exit code, its output and the files it leaves, and
 * checks the sample build that the launcher runs depend on. The process tests go through
 * LauncherProcess.Run and take the shared build from SampleSite.Folder, which is built on first
 * use and must stay unchanged. Tests that need altered input therefore work on copies in temporary
 * folders. The exit codes expected here are 0 for a good run, 1 for a failed start and 2 for
 * refused options.
 */
using System.Net;
using System.Net.Sockets;
using KZ.Tools.DevServer.Sample;
using QuorinHot;
using Raylib_cs;

namespace KZ.EndToEnd.Tests;

public sealed class LauncherTests : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(120);
    /// <summary>
    /// xUnit creates a new instance for each test case, so theory rows do not share this folder,
    /// and Dispose removes it after the case.
    /// </summary>
    private readonly string root = Directory.CreateTempSubdirectory("kz-e2e-").FullName;

    public void Dispose() => Directory.Delete(root, recursive: true);

    private string Data => Path.Combine(root, "data");

    [Fact]
    public void HeadlessRunQuitsCleanlyAfterTheAskedFrames()
    {
        var (code, _, errors) = LauncherProcess.Run(Timeout, "--headless", "--frames", "30", "--account", "tester", "--servers", "external",
            "--sample", SampleSite.Folder, "--data", Data);

        // The launcher's error text serves as the assertion message, so a failed run shows its
        // cause in the test report.
        Assert.True(code == 0, errors);
        Assert.True(File.Exists(Path.Combine(Data, Launcher.Program.LogFile)));
    }

    /// <summary>
    /// The first value of a row is the text the error must contain, and the rest is the command
    /// line. The rows cover bad values, missing values, an unknown option and a repeated one. In
    /// "--data --headless" the second option must not be taken as the value of the first.
    /// </summary>
    [Theory]
    [InlineData("--frames", "--frames", "0")]
    [InlineData("--frames", "--frames", "many")]
    [InlineData("--screenshot", "--screenshot")]
    [InlineData("--data", "--data", "--headless")]
    [InlineData("--account", "--account")]
    [InlineData("--servers", "--servers", "both")]
    [InlineData("--sample", "--sample")]
    [InlineData("--no-such-option", "--no-such-option")]
    [InlineData("--frames", "--frames", "5", "--frames", "6")]
    public void BadOptionsAreRefusedWithOneLineNamingTheOption(string named, params string[] args)
    {
        var (code, output, errors) = LauncherProcess.Run(Timeout, args);

        Assert.Equal(2, code);
        Assert.Equal("", output);
        // Dropping empty entries removes the piece after the final line break, so Single counts
        // only lines with text.
        string line = Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("KZ.Launcher: ", line, StringComparison.Ordinal);
        Assert.Contains(named, line, StringComparison.Ordinal);
    }

    [Fact]
    public void HelpListsTheOptionsAndTheProbe()
    {
        var (code, output, errors) = LauncherProcess.Run(Timeout, "--help");

        Assert.True(code == 0, errors);
        Assert.All(new[] { "--headless", "--frames", "--screenshot", "--record-audio", "--data", "--sample", "--package", "--servers", "--account", "net-probe" },
            option => Assert.Contains(option, output, StringComparison.Ordinal));
    }

    [Fact]
    public void ATakenVersionPortStopsTheStartWithAMessageNamingIt()
    {
        // Port 0 lets the system pick a free port. The listener stays open until the test ends, so
        // the port is still occupied when the launcher tries to listen on it.
        using var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        int port = ((IPEndPoint)taken.LocalEndpoint).Port;
        // The package copy names the occupied port as its version server, which is how the
        // launcher comes to try it.
        string package = SampleSite.PackageFor(root, new Uri($"http://127.0.0.1:{port}"));

        var (code, _, errors) = LauncherProcess.Run(Timeout, "--headless", "--frames", "5", "--package", package, "--sample", SampleSite.Folder, "--data", Data);

        Assert.Equal(1, code);
        Assert.Contains($"The version server cannot listen on 127.0.0.1:{port}", errors);
    }

    [Fact]
    public void TheFirstRunBuildMakesThePackageAndAnUpdateWithPatchesAndIsNotRepeated()
    {
        string folder = SampleSite.Folder;
        string update = Path.Combine(SampleBuild.VersionsFolder(folder), "101", "content");
        // The time is read before the second EnsureBuilt call. An unchanged time afterwards shows
        // that the manifest was not written again.
        DateTime built = File.GetLastWriteTimeUtc(Path.Combine(update, PathHelper.SSOManifestName));

        SampleBuild.EnsureBuilt(new SampleBuildOptions(SampleBuild.DefaultContentFolder, SampleBuild.DefaultCodeFolder, folder));

        Assert.Equal(built, File.GetLastWriteTimeUtc(Path.Combine(update, PathHelper.SSOManifestName)));
        var inpack = FullManifest.Read(Path.Combine(SampleBuild.PackageFolder(folder), PathHelper.InpackManifestName))!;
        var target = new FullManifest();
        // The update's full manifest is LZMA-packed and has to be unpacked before parsing, while
        // the package's manifest is read directly from its file.
        target.ReadFromString2(Unpacked(Path.Combine(update, PathHelper.FullManifestName)));
        // Ordinal order puts capitals before small letters, so "UpdateScene" comes ahead of "main"
        // in the expected lists.
        Assert.Equal(["UpdateScene", "main", "scenes/hall", "sounds/battle", "sounds/hall", "sounds/update", "ui/common"],
            inpack.GetABs().Select(a => a.bundle).Order(StringComparer.Ordinal));
        Assert.Equal(["UpdateScene", "battle/backdrops", "battle/characters", "battle/effects", "main", "scenes/hall", "sounds/battle", "sounds/hall", "sounds/update", "ui/common", "ui/events"],
            target.GetABs().Select(a => a.bundle).Order(StringComparer.Ordinal));
        Assert.All(new[] { "UpdateScene", "main", "ui/common", "sounds/update", "sounds/hall" }, name => Assert.InRange(target.GetAbByBundle(name)!.priority, 0u, 9u));

        // The update screen's music comes with the update scene from the package, before anything is downloaded.
        Assert.Contains("sounds/update", inpack.GetAbByBundle("UpdateScene")!.dependencies);
        // A patch file is named after the hash of the packaged bundle it starts from, not the hash
        // of its result. Two patches are expected, for UpdateScene and scenes/hall. The battle
        // bundles are absent from the package, so there is no old hash to patch from, and main and
        // sounds/hall keep their hashes.
        string[] patches = Directory.GetFiles(Path.Combine(update, "Patches"));
        Assert.Equal(
            new[] { inpack.GetHash("UpdateScene")!, inpack.GetHash("scenes/hall")! }.Order(StringComparer.Ordinal),
            patches.Select(p => Path.GetFileNameWithoutExtension(p)).Order(StringComparer.Ordinal));
        Assert.Equal(inpack.GetHash("main"), target.GetHash("main"));
        Assert.Equal(inpack.GetHash("sounds/hall"), target.GetHash("sounds/hall"));
        Assert.True(File.Exists(Path.Combine(SampleBuild.VersionsFolder(folder), "101", "code", PathHelper.CodeFileName)));
    }

    [Fact]
    public void ASampleBuiltFromOtherSourcesIsBuiltAnewWithTheSameKeys()
    {
        // This local hides the field of the same name, so Dispose does not cover this folder and
        // the finally block has to delete it.
        string root = Directory.CreateTempSubdirectory("kz-sample-stamp-").FullName;
        try
        {
            string content = Path.Combine(root, "content");
            foreach (string file in Directory.GetFiles(SampleBuild.DefaultContentFolder, "*", SearchOption.AllDirectories))
            {
                string to = Path.Combine(content, Path.GetRelativePath(SampleBuild.DefaultContentFolder, file));
                Directory.CreateDirectory(Path.GetDirectoryName(to)!);
                File.Copy(file, to);
            }

            var options = new SampleBuildOptions(content, SampleBuild.DefaultCodeFolder, Path.Combine(root, "sample")) { WithUpdate = false };
            // EnsureBuilt returns true when it has built and false when it finds the build
            // current, so the second call with the same options must return false.
            Assert.True(SampleBuild.EnsureBuilt(options));
            Assert.False(SampleBuild.EnsureBuilt(options));
            // The key and the hash of main are read before the source changes, because the rebuild
            // writes to the same output folder.
            string key = File.ReadAllText(Path.Combine(options.OutputFolder, "keys", "code.key"));
            string manifest = Path.Combine(SampleBuild.PackageFolder(options.OutputFolder), PathHelper.InpackManifestName);
            string before = FullManifest.Read(manifest)!.GetHash("main")!;

            // One added line break is enough to make the build stale. The rebuild must then give
            // main a new hash but keep the signing key file as it was.
            File.AppendAllText(Path.Combine(content, "Assets", "HotRes", "Main.prefab"), "\n");
            Assert.False(SampleBuild.IsBuilt(options));
            Assert.True(SampleBuild.EnsureBuilt(options));

            Assert.True(SampleBuild.IsBuilt(options));
            Assert.NotEqual(before, FullManifest.Read(manifest)!.GetHash("main"));
            Assert.Equal(key, File.ReadAllText(Path.Combine(options.OutputFolder, "keys", "code.key")));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [SkippableWindowFact]
    public void WindowShowsTheAnnouncementPanelOfTheBoot()
    {
        string shot = Path.Combine(root, "boot.png");

        var (code, _, errors) = LauncherProcess.Run(Timeout, "--frames", "75", "--screenshot", shot, "--servers", "external",
            "--sample", SampleSite.Folder, "--data", Data, "--account", "tester");

        Assert.True(code == 0, errors);
        // Raylib images hold unmanaged memory that the garbage collector does not free, hence the
        // unloading in the finally block.
        Image image = Raylib.LoadImage(shot);
        Image art = Raylib.LoadImage(Path.Combine(SampleBuild.PackageFolder(SampleSite.Folder), "Resources", "Boot", "announce_bg.png"));
        try
        {
            Assert.Equal((1280, 720), (image.Width, image.Height));
            // The art's pixel at (40, 20) is expected at (80, 40) in the window, twice as far from
            // the corner on both axes.
            Color sky = Raylib.GetImageColor(art, 40, 20);
            AssertNear((sky.R, sky.G, sky.B), Raylib.GetImageColor(image, 80, 40), 8);
            Color frame = Raylib.GetImageColor(image, 640, 330);
            // The three channels together must stay below 200 of a possible 765: (60, 60, 60)
            // gives 180 and passes, (70, 70, 70) gives 210 and fails.
            Assert.True(frame.R + frame.G + frame.B < 200, $"the announcement frame is dark, got ({frame.R}, {frame.G}, {frame.B})");
        }
        finally
        {
            Raylib.UnloadImage(art);
            Raylib.UnloadImage(image);
        }
    }

    private static string Unpacked(string file)
    {
        using FileStream input = File.OpenRead(file);
        var plain = new MemoryStream();
        LzmaAlone.Decode(input, plain);
        return System.Text.Encoding.UTF8.GetString(plain.ToArray());
    }

    /// <summary>
    /// Compares channel by channel with the limit included. With a tolerance of 8, an expected 100
    /// accepts 108 and refuses 109, however well the other channels match.
    /// </summary>
    private static void AssertNear((int R, int G, int B) expected, Color actual, int tolerance)
    {
        bool near = Math.Abs(expected.R - actual.R) <= tolerance && Math.Abs(expected.G - actual.G) <= tolerance && Math.Abs(expected.B - actual.B) <= tolerance;
        Assert.True(near, $"expected {expected}, got ({actual.R}, {actual.G}, {actual.B})");
    }
}
