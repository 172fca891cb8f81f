/*
 * Signs the sample game's assembly, lets the script host run it in the hall scene, and checks the
 * result by label texts headless and by pixel counts in a window. Each test creates its player
 * first, because OpenHall loads the scene into the world that World.Require returns. OpenHall lays
 * out package and data under a temporary root, taking the assembly from BuildGame through a static
 * lazy field. The pixel helpers work in screen coordinates from the top-left corner.
 */
using System.Diagnostics;
using System.Globalization;
using KZ.Engine;
using KZ.Engine.Content;
using KZ.Engine.Documents;
using KZ.Engine.Players;
using KZ.Engine.UI;
using KZ.Tools.ContentBuilder;
using KZ.Tools.ContentBuilder.Signing;
using QRFramework;
using QuorinHot;

namespace KZ.EndToEnd.Tests;

/// <summary>
/// The built sample game signed by the content builder's signer and started by the shell's host in the
/// content folder's hall scene, headless and in a window.
/// </summary>
[Collection(ProcessWideResources.Name)]
public sealed class HallTests : IDisposable
{
    /// <summary>
    /// Engine colours run from 0 to 1; AssertNear turns this one back into the bytes (20, 40, 64)
    /// before comparing.
    /// </summary>
    private static readonly Color Backdrop = new(0x14 / 255f, 0x28 / 255f, 0x40 / 255f);
    private static readonly Color CounterYellow = new(1f, 0xd2 / 255f, 0x4a / 255f);
    /// <summary>
    /// The staleness check and build run once per process, on first use. Lazy also keeps an
    /// exception from its factory, so a failed build is rethrown to the next test instead of being
    /// tried again.
    /// </summary>
    private static readonly Lazy<string> GameCode = new(BuildGame);

    /// <summary>
    /// xUnit makes a new instance for each test, so package, data and keys are not shared between
    /// the two.
    /// </summary>
    private readonly string root = Directory.CreateTempSubdirectory("kz-hall-").FullName;
    private readonly PlayerOptions options;

    public HallTests()
    {
        options = new PlayerOptions
        {
            StreamingAssetsFolder = Path.Combine(root, "package"),
            PersistentDataFolder = Path.Combine(root, "data"),
        };
    }

    public void Dispose()
    {
        // The players are disposed inside the test bodies, so they are gone before their folders
        // are deleted.
        Directory.Delete(root, recursive: true);
    }

    [Fact]
    public void TheSignedGameRunsInTheHallWithItsLabelsAndACountingFrameCounter()
    {
        using var player = new HeadlessPlayer(options);
        OpenHall();

        // Failed ends the wait as well, so the next assertion reports the host's FailureReason at
        // once instead of running out of frames.
        Assert.True(RunUntil(player, static () => ILMgr.Instance is { State: ScriptHostState.Running or ScriptHostState.Failed }));
        Assert.True(ILMgr.Instance!.State == ScriptHostState.Running, ILMgr.Instance.FailureReason);
        player.RunFrames(2);

        Assert.Matches("^玩家ID: [0-9a-f]{32}$", LabelText("PlayerId"));
        Assert.Equal("版本: 1.0.0", LabelText("ClientVersion"));
        int before = Counter();
        player.RunFrames(15);
        // The counter must move by exactly one per frame: a reading of 2 has to become 17 after 15
        // frames.
        Assert.Equal(before + 15, Counter());
    }

    [SkippableWindowFact]
    public void TheHallIsDrawnInTheWindow()
    {
        string shot = Path.Combine(root, "hall.png");
        using (var player = new WindowPlayer(options))
        {
            OpenHall();
            // There is no wait for the host here: it has to be Running, with its labels drawn,
            // within these 45 frames.
            player.Run(maxFrames: 45, screenshotPath: shot);
            Assert.True(ILMgr.Instance!.State == ScriptHostState.Running, ILMgr.Instance.FailureReason);
        }

        Texture2D picture = Png.Decode(File.ReadAllBytes(shot), "hall.png");
        Assert.Equal((1280, 720), (picture.Width, picture.Height));
        AssertNear(Backdrop, At(picture, 20, 700));

        // Title, player id and version in white, each inside its own band; the counter in yellow in its band only.
        Assert.InRange(Count(picture, 340, 110, 600, 100, Color.White), 300, 20000);
        // The lower bound shows that text was drawn, the upper one that the band is not simply
        // filled: 30000 is half of its 1000 x 60 pixels.
        Assert.InRange(Count(picture, 140, 270, 1000, 60, Color.White), 300, 30000);
        Assert.InRange(Count(picture, 140, 350, 1000, 60, Color.White), 100, 30000);
        Assert.InRange(Count(picture, 140, 430, 1000, 60, CounterYellow), 50, 20000);
        // Rows 270 to 409 span both the player id and the version band, so a counter drawn in the
        // wrong row is caught.
        Assert.Equal(0, Count(picture, 140, 270, 1000, 140, CounterYellow));
        Assert.Equal(0, Count(picture, 0, 520, 1280, 200, Color.White));
    }

    /// <summary>Puts the signed code where a phone keeps it, the code key and the hall scene into the package, and opens the hall.</summary>
    private void OpenHall()
    {
        var progress = new Progress(TextWriter.Null, interactive: false);
        string keyFile = Path.Combine(root, "keys", "code.key");
        string build = Directory.CreateDirectory(Path.Combine(root, "build")).FullName;
        string code = Path.Combine(build, PathHelper.CodeFileName);
        // File.Copy without overwrite throws when the target exists, so OpenHall can run once per
        // root.
        File.Copy(GameCode.Value, code);
        string signature = CodeSigner.Sign(code, keyFile, progress);
        // The public key comes from the same key file that signed the code; a key from elsewhere
        // would not match the signature.
        CodeSigner.WritePublicKey(keyFile, options.StreamingAssetsFolder, progress);

        string versionFolder = PathHelper.CodeFolder();
        Directory.CreateDirectory(versionFolder);
        File.Copy(code, PathHelper.CodeFile());
        // The signature lies beside the code under the same name plus the suffix.
        File.Copy(signature, PathHelper.CodeFile() + CodeSignature.SignatureSuffix);

        string resources = Path.Combine(options.StreamingAssetsFolder, BuiltinResources.FolderName);
        Directory.CreateDirectory(resources);
        File.Copy(Path.Combine(RepositoryRoot(), "tests", "fixtures", "HallScene", "HallScene.json"), Path.Combine(resources, "HallScene.json"));
        // The cache outlives a single test, so it is emptied after the scene file is in place and
        // before Load asks for it.
        BuiltinResources.ClearCache();

        // Set before the scene loads; the headless test expects this value in the ClientVersion
        // label.
        BaseDefine.BaseVersionMod.ClientVersion = "1.0.0";
        ComponentTypes.Register(typeof(ILInit).Assembly);
        World.Require().Scenes.Load("HallScene");
    }

    /// <summary>The host's file reads take real time: each frame leaves them a millisecond, so the bound (at least 20 s) is reached only by a hang.</summary>
    private static bool RunUntil(HeadlessPlayer player, Func<bool> condition) => player.RunUntilWithinFrames(() => condition() || Rest(), 20_000);

    /// <summary>
    /// Reached through the short circuit in RunUntil when the condition does not hold yet;
    /// returning false keeps the wait going.
    /// </summary>
    private static bool Rest()
    {
        Thread.Sleep(1);
        return false;
    }

    private static string LabelText(string name) => SceneObject.Find(name)!.GetComponent<Label>()!.Text;

    /// <summary>
    /// Cuts off the three-character prefix, so "帧: 17" gives 17.
    /// </summary>
    private static int Counter() => int.Parse(LabelText("FrameCounter")["帧: ".Length..], CultureInfo.InvariantCulture);

    /// <summary>The engine's process-wide caches and registrations; the shell's state belongs to the run and needs no clearing.</summary>

    /// <summary>src/Game's ZEZozAve.dll of this build's configuration, built when missing or older than its sources.</summary>
    private static string BuildGame()
    {
        // The test assembly lies in a folder such as bin/Release/net10.0, whose parent names the
        // configuration, so the game is built in the same one.
        string configuration = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd('/', '\\')).Parent!.Name;
        string project = Path.Combine(RepositoryRoot(), "src", "Game");
        string code = Path.Combine(project, "bin", configuration, "net10.0", PathHelper.CodeFileName);
        // A missing assembly counts as infinitely old, which makes the sources newer and forces a
        // build.
        DateTime built = File.Exists(code) ? File.GetLastWriteTimeUtc(code) : DateTime.MinValue;
        bool stale = false;
        // The pattern matches Game.csproj as well as the .cs files; staying in the top folder
        // keeps generated files under obj out of the comparison.
        foreach (string source in Directory.EnumerateFiles(project, "*.cs*", SearchOption.TopDirectoryOnly))
        {
            stale |= File.GetLastWriteTimeUtc(source) > built;
        }

        if (!stale)
        {
            return code;
        }

        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string arg in new[] { "build", Path.Combine(project, "Game.csproj"), "-c", configuration, "-nologo", "-v", "q" })
        {
            start.ArgumentList.Add(arg);
        }

        using Process process = Process.Start(start) ?? throw new InvalidOperationException("dotnet build could not be started.");
        // Both streams are read while the build runs, since a full pipe would block it and
        // WaitForExit would not return.
        Task<string> output = process.StandardOutput.ReadToEndAsync();
        Task<string> errors = process.StandardError.ReadToEndAsync();
        process.WaitForExit();
        Assert.True(process.ExitCode == 0 && File.Exists(code), $"Building the sample game failed:\n{output.Result}\n{errors.Result}");
        return code;
    }

    private static string RepositoryRoot()
    {
        // Walks up from the test assembly to the folder holding KZ.slnx, so the tests do not
        // depend on the working directory.
        for (DirectoryInfo? folder = new(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            if (File.Exists(Path.Combine(folder.FullName, "KZ.slnx")))
            {
                return folder.FullName;
            }
        }

        throw new InvalidOperationException($"No KZ.slnx above {AppContext.BaseDirectory}.");
    }

    /// <summary>The pixel at a screen point (x right, y down from the top-left corner).</summary>
    private static Color32 At(Texture2D picture, int x, int y) => picture.GetPixel(x, picture.Height - 1 - y);

    /// <summary>
    /// Allows 4 steps per channel and ignores alpha: an expected red of 20 accepts 16 to 24.
    /// </summary>
    private static void AssertNear(Color expected, Color32 actual)
    {
        var e = (Color32)expected;
        Assert.True(Math.Abs(e.R - actual.R) <= 4 && Math.Abs(e.G - actual.G) <= 4 && Math.Abs(e.B - actual.B) <= 4, $"expected {e}, found {actual}");
    }

    /// <summary>
    /// Counts pixels within 24 of the colour on each channel, so slightly blended glyph edges still
    /// count. White needs a blue of at least 231 and the counter's yellow (255, 210, 74) at most
    /// 98, so no pixel counts as both. The rectangle must lie inside the picture.
    /// </summary>
    private static int Count(Texture2D picture, int x, int y, int w, int h, Color color)
    {
        var target = (Color32)color;
        int count = 0;
        for (int py = y; py < y + h; py++)
        {
            for (int px = x; px < x + w; px++)
            {
                Color32 c = At(picture, px, py);
                count += Math.Abs(c.R - target.R) <= 24 && Math.Abs(c.G - target.G) <= 24 && Math.Abs(c.B - target.B) <= 24 ? 1 : 0;
            }
        }

        return count;
    }
}
