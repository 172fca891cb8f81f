using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Numerics;
using KZ.Engine;
using KZ.Engine.UI;
using KZ.Tools.DevServer.Game;
using KZ.Tools.DevServer.Sample;
using QuorinHot;
using Raylib_cs;
using Xunit.Abstractions;
using Color = Raylib_cs.Color;
using Image = Raylib_cs.Image;

namespace KZ.EndToEnd.Tests;

/// <summary>
/// The hall's battle button and the way through a battle: under a window in automatic mode against the game server the
/// client pictures the hall with its battle button (after the button and the banner of 1.0.1 have played in) and the
/// victory or defeat panel with the reward, both checked by their pixels; headless and without a game server, the
/// button gives way under a press and the hall asks before an offline battle, which grants nothing.
/// </summary>
[Collection(ProcessWideResources.Name)]
public sealed class HallBattleTests(ITestOutputHelper output)
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(300);

    /// <summary>Where the screenshots stay after the run: "screenshots" beside the test assembly.</summary>
    public static string Folder => Path.Combine(AppContext.BaseDirectory, "screenshots");

    [SkippableWindowFact]
    public async Task TheHallsBattleButtonAndTheResultPanelArePicturedOnTheWayThroughABattle()
    {
        Directory.CreateDirectory(Folder);
        string hall = Path.Combine(Folder, "hall-battle-button.png");
        string result = Path.Combine(Folder, "battle-result.png");
        File.Delete(hall);
        File.Delete(result);
        using var game = new GameServer(new GameServerOptions { Port = 0 });
        game.Start();
        await using UpdateSite site = await UpdateSite.StartAsync(100, 101);
        site.Servers.GateUrl = "127.0.0.1:" + game.Port.ToString(CultureInfo.InvariantCulture);
        string data = site.DataFolder();

        (int code, string stdout, string errors) = RunWindow(Folder, "--autoplay", "--frames", "40000", "--servers", "external",
            "--package", site.Package, "--data", data, "--account", "tester");

        string log = File.Exists(Path.Combine(data, "Logs", "KZ.log")) ? File.ReadAllText(Path.Combine(data, "Logs", "KZ.log")) : "";
        Assert.True(code == 0, errors[^Math.Min(errors.Length, 3000)..] + log[^Math.Min(log.Length, 3000)..]);
        string line = Assert.Single(stdout.Split('\n', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries),
            static l => l.StartsWith("{\"event\":\"battle-end\"", StringComparison.Ordinal));
        JsonElement end = JsonDocument.Parse(line).RootElement;
        Assert.Equal("ok", end.GetProperty("server").GetString());
        bool won = end.GetProperty("result").GetString() == "win";
        Assert.True(File.Exists(hall) && File.Exists(result), "pictures missing: " + log[^Math.Min(log.Length, 3000)..]);

        // The battle's reward reached the player's profile on the server, and the hall showed it as a toast.
        PlayerProfile profile = game.Battles.ProfileOf(Assert.Single(game.Battles.Rids()));
        Assert.Equal(won ? (2, BattleLedger.WinGold) : (1, BattleLedger.LossGold), (profile.Level, profile.Gold));
        Assert.Contains("获得奖励", log, StringComparison.Ordinal);

        AssertHall(hall);
        AssertResult(result, won);
        output.WriteLine("screenshot: " + hall);
        output.WriteLine("screenshot: " + result);
        Console.WriteLine("screenshot: " + hall);
        Console.WriteLine("screenshot: " + result);
    }

    /// <summary>The green battle button at the bottom centre over the hall's picture, and the banner of 1.0.1 as painted.</summary>
    private static void AssertHall(string shot)
    {
        Image image = Raylib.LoadImage(shot);
        Image banner = Raylib.LoadImage(Path.Combine(SampleBuild.DefaultContentFolder, "update-101", "Assets", "HotRes", "UI", "Hall", "hall_banner.png"));
        try
        {
            // Left of the label inside the 260 x 88 button that sits 28 above the bottom edge.
            Color button = Raylib.GetImageColor(image, 540, 650);
            Assert.True(button.G > button.R + 40 && button.G > button.B + 20, $"the battle button is green, got ({button.R}, {button.G}, {button.B})");

            // The banner is 512 x 128 at the top centre, 16 below the edge, drawn at its own size.
            Color painted = Raylib.GetImageColor(banner, 60, 20);
            Color shown = Raylib.GetImageColor(image, 384 + 60, 16 + 20);
            Assert.True(Near(painted, shown, 12), $"the banner shows ({shown.R}, {shown.G}, {shown.B}) where it is painted ({painted.R}, {painted.G}, {painted.B})");
        }
        finally
        {
            Raylib.UnloadImage(banner);
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>The battle darkened behind the mask, the dark blue panel, and the title in the colour of the result.</summary>
    private static void AssertResult(string shot, bool won)
    {
        Image image = Raylib.LoadImage(shot);
        try
        {
            Color mask = Raylib.GetImageColor(image, 100, 360);
            Assert.True(mask.R <= 100 && mask.G <= 100 && mask.B <= 100, $"the mask darkens the battle, got ({mask.R}, {mask.G}, {mask.B})");
            Color panel = Raylib.GetImageColor(image, 340, 480);
            Assert.True(panel.B > panel.R + 30 && panel.B >= 60, $"the panel is dark blue, got ({panel.R}, {panel.G}, {panel.B})");

            // The title in the panel's top bar, 184 above its centre: "胜利" in gold, "失败" in grey-blue.
            Color title = won ? new Color(255, 215, 94, 255) : new Color(179, 189, 204, 255);
            int matching = 0;
            for (int y = 150; y < 205; y++)
            {
                for (int x = 500; x < 780; x++)
                {
                    matching += Near(Raylib.GetImageColor(image, x, y), title, 24) ? 1 : 0;
                }
            }

            Assert.True(matching > 200, $"the title shows {matching} pixels of its colour");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [Fact]
    public async Task WithoutAGameServerTheHallAsksBeforeAnOfflineBattleWhichGrantsNothing()
    {
        await using UpdateSite site = await UpdateSite.StartAsync(100, 101);
        using var client = new ClientRun(site, site.DataFolder());
        PlayRequest.Current.Autoplay = true;

        // The automatic run presses the battle button; with no server the question comes at once, and is refused.
        Assert.True(client.RunUntil(() => client.Shows("无法连接游戏服务器"), 120), string.Join(" | ", client.Errors));
        client.Press("取消");
        client.RunSeconds(0.2);
        Assert.False(client.Shows("无法连接游戏服务器"));
        Assert.Equal(1, client.Scenes.Count(static s => s == ClientRun.HallScene));

        // The hall's opening and the button's entrance are tweens of the content, played to their ends.
        Button battle = ButtonLabelled("战斗");
        KZAnimation opening = Assert.Single(SceneObject.Find("Canvas")!.Components.OfType<KZAnimation>());
        KZAnimation entrance = Assert.Single(battle.SceneObject.Components.OfType<KZAnimation>());
        Assert.Equal(("HallOpen", true), (opening.AnimationName, opening.endFlag));
        Assert.Equal(("BattleButtonIn", true), (entrance.AnimationName, entrance.endFlag));
        Assert.Equal(new Vector2(0, 28), ((RectTransform)battle.Transform).AnchoredPosition);

        // The button shrinks and darkens while held down and springs back on release.
        Vector3 rest = battle.Transform.LocalScale;
        EventSystem.Execute(battle.SceneObject, UIEventKind.PointerDown, new PointerEventData());
        client.RunSeconds(0.1);
        Assert.Equal(rest.X * 0.9f, battle.Transform.LocalScale.X, 3);
        KZ.Engine.Color pressed = battle.GetComponent<KZ.Engine.UI.Image>()!.Tint;
        Assert.True(pressed.G < 0.85f && pressed.R < pressed.G, $"the pressed button is tinted a darker green, got {pressed}");
        EventSystem.Execute(battle.SceneObject, UIEventKind.PointerUp, new PointerEventData());
        client.RunSeconds(0.1);
        Assert.Equal(rest, battle.Transform.LocalScale);

        // Asked again, the automatic run confirms: the battle is played offline and its panel says it grants nothing.
        client.Press("战斗");
        Assert.True(client.RunUntil(() => client.Shows("离线战斗，没有奖励"), 120), string.Join(" | ", client.LabelTexts()));
        Assert.True(client.Shows("胜利") || client.Shows("失败"));
        Assert.True(client.Shows("返回大厅"));
        Assert.True(client.RunUntil(() => client.Scenes.Count(static s => s == ClientRun.HallScene) == 2, 30));
        client.RunSeconds(0.5);
        Assert.False(client.Shows("获得奖励"));
    }

    private static Button ButtonLabelled(string text) => SceneObject.FindComponents<Button>()
        .First(b => b.SceneObject.ActiveInHierarchy && b.SceneObject.GetComponentsInChildren<Label>().Any(l => l.Text == text));

    private static bool Near(Color a, Color b, int tolerance) =>
        Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance && Math.Abs(a.B - b.B) <= tolerance;

    /// <summary>The launcher under the window, the sample told to picture its moments into <paramref name="shots"/>.</summary>
    private static (int ExitCode, string Output, string Errors) RunWindow(string shots, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "KZ.Launcher.dll"));
        foreach (string arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        start.ArgumentList.Add("--shots");
        start.ArgumentList.Add(shots);
        using Process process = Process.Start(start) ?? throw new InvalidOperationException("Could not start the launcher.");
        Task<string> stdout = process.StandardOutput.ReadToEndAsync();
        Task<string> stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(Timeout))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"The launcher did not quit within {Timeout.TotalSeconds} s: {string.Join(' ', args)}");
        }

        return (process.ExitCode, stdout.Result, stderr.Result);
    }
}
