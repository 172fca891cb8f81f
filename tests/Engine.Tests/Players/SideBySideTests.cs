/*
 * Runs two worlds in one process and checks that neither sees the other's state. Static classes
 * such as Time, Settings and Input act on the current world, so a test calls MakeCurrent on one
 * fixture before it sets up or reads that side. Step, in contrast, is called on a fixture's own
 * player whichever world is current. The worker tests check that a thread's world comes from the
 * flow that started it.
 */
using System.Numerics;
using KZ.Engine.Audio;
using KZ.Engine.Content;
using KZ.Engine.Platform;
using KZ.Engine.Tests.Core;

namespace KZ.Engine.Tests.Players;

/// <summary>Two headless players in one process, on their own folders, stepped in turn from one test.</summary>
public sealed class SideBySideTests : IDisposable
{
    private readonly WorldFixture first = new();
    private readonly WorldFixture second = new();

    public void Dispose()
    {
        second.Dispose();
        first.Dispose();
    }

    [Fact]
    public void EachRunSeesOnlyItsOwnStateAndEndingOneLeavesTheOtherRunning()
    {
        // The second world later gets the same resource name with another text, so shared state
        // would show up as a wrong value.
        first.World.MakeCurrent();
        WriteResource(first, "greeting", "from the first");
        Settings.SetInt("KZ_BGM", 1);
        AssetBundle bundleOfFirst = AssetBundle.Open(Bundle("first"), "first");
        Input.SetPointer(new Vector2(10, 20), held: true);

        second.World.MakeCurrent();
        WriteResource(second, "greeting", "from the second");
        Settings.SetString("Account", "second");
        AssetBundle bundleOfSecond = AssetBundle.Open(Bundle("second"), "second");
        Time.TimeScale = 0.5f;

        // The first player steps six times and the second at i = 0, 2 and 4; the unequal counts
        // show that the frame counters are separate.
        for (int i = 0; i < 6; i++)
        {
            first.Player.Step();
            if (i % 2 == 0)
            {
                second.Player.Step();
            }
        }

        first.World.MakeCurrent();
        // Six frames at 30 a second make 0.2 s, unaffected by the time scale set in the second
        // world. Rounding keeps floating-point error out of the exact comparison.
        Assert.Equal((6, 0.2), (Time.FrameCount, Math.Round(Time.TimeAsDouble, 6)));
        Assert.Equal((Path.Combine(first.Root, "package"), Path.Combine(first.Root, "data")), (AppFolders.StreamingAssets, AppFolders.PersistentData));
        Assert.Equal((1, false), (Settings.GetInt("KZ_BGM"), Settings.HasKey("Account")));
        Assert.Equal([bundleOfFirst], AssetBundle.Loaded);
        Assert.Equal("from the first", BuiltinResources.Load<TextAsset>("greeting")!.Text);
        Assert.Same(first.Player.Audio, AudioSystem.Current);
        Assert.True(Input.PointerHeld);

        second.World.MakeCurrent();
        // Three frames at half speed: 3 / 30 * 0.5 = 0.05 s.
        Assert.Equal((3, 0.05), (Time.FrameCount, Math.Round(Time.TimeAsDouble, 6)));
        Assert.Equal((Path.Combine(second.Root, "package"), Path.Combine(second.Root, "data")), (AppFolders.StreamingAssets, AppFolders.PersistentData));
        Assert.Equal((false, "second"), (Settings.HasKey("KZ_BGM"), Settings.GetString("Account")));
        Assert.Equal([bundleOfSecond], AssetBundle.Loaded);
        Assert.Equal("from the second", BuiltinResources.Load<TextAsset>("greeting")!.Text);
        Assert.Same(second.Player.Audio, AudioSystem.Current);
        Assert.False(Input.PointerHeld);

        first.Player.Dispose();

        Assert.Same(second.World, World.Current);
        Assert.True(bundleOfFirst.IsUnloaded);
        // A new store reads the file itself, so the value must have reached the disk by the time
        // the player was disposed.
        Assert.Equal(1, new SettingsStore(Path.Combine(first.Root, "data", "settings.json")).GetInt("KZ_BGM"));
        second.Player.RunFrames(3);
        Settings.SetInt("KZ_SoundEffect", 1);
        second.Player.RunFrames(1);
        Assert.Equal(7, Time.FrameCount);
        Assert.False(bundleOfSecond.IsUnloaded);
        Assert.Equal("second", bundleOfSecond.Load<TextAsset>("hello.txt")!.Text);
        Assert.Equal("from the second", BuiltinResources.Load<TextAsset>("greeting")!.Text);
        // The second run is still alive, so its setting must reach the disk without a shutdown.
        Assert.Equal(1, new SettingsStore(Path.Combine(second.Root, "data", "settings.json")).GetInt("KZ_SoundEffect"));
    }

    [Fact]
    public async Task WorkersPostToAndLogInTheRunWhoseFlowStartedThem()
    {
        World? ranForFirst = null;
        World? ranForSecond = null;
        var heardByFirst = new List<string>();
        var heardBySecond = new List<string>();

        first.World.MakeCurrent();
        EngineLog.MessageLogged += (_, message) => heardByFirst.Add(message);
        // Task.Run captures the flow at this call, so the worker keeps the first world even if it
        // starts after the second has become current.
        Task firstWorker = Task.Run(() =>
        {
            EngineLog.Warning("the first's worker");
            MainThread.Post(() => ranForFirst = World.Current);
        });

        second.World.MakeCurrent();
        EngineLog.MessageLogged += (_, message) => heardBySecond.Add(message);
        // A plain thread captures its flow at Start, when the second world is current.
        var secondWorker = new Thread(() =>
        {
            EngineLog.Warning("the second's worker");
            MainThread.Post(() => ranForSecond = World.Current);
        });
        secondWorker.Start();
        await firstWorker;
        secondWorker.Join();

        // A posted action waits for a step of its own world, so ranForFirst stays null until the
        // first player steps.
        second.Player.Step();
        Assert.Equal((null, second.World), (ranForFirst, ranForSecond));
        first.Player.Step();
        Assert.Same(first.World, ranForFirst);
        Assert.Equal(["the first's worker"], heardByFirst);
        Assert.Equal(["the second's worker"], heardBySecond);
    }

    [Fact]
    public void AThreadStartedOutsideAnyWorldCannotPostToOne()
    {
        Exception? refused = null;
        Thread outsider;
        // With the flow suppressed, Start does not hand the test's context to the thread, which
        // therefore begins without a world.
        using (ExecutionContext.SuppressFlow())
        {
            // Record.Exception catches the refusal on the thread itself, where an unhandled
            // exception would end the process.
            outsider = new Thread(() => refused = Record.Exception(() => MainThread.Post(() => { })));
            outsider.Start();
        }

        outsider.Join();
        Assert.IsType<InvalidOperationException>(refused);
    }

    /// <summary>
    /// Takes the path from the fixture, not from the current world; Load later finds the text by
    /// its name without the extension.
    /// </summary>
    private static void WriteResource(WorldFixture fixture, string name, string text)
    {
        string folder = Path.Combine(fixture.Root, "package", BuiltinResources.FolderName);
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, name + ".txt"), text);
    }

    private static byte[] Bundle(string text)
    {
        var writer = new AssetBundleWriter();
        writer.AddText("hello.txt", AssetKind.Text, text);
        return writer.ToArray();
    }
}
