using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.RegularExpressions;
using KZ.Engine.Platform;
using KZ.Tools.DevServer.Game;
using QuorinHot;

namespace KZ.EndToEnd.Tests;

/// <summary>
/// A battle played by hand in the client: the player presses the hall's battle button, taps a hero, taps an enemy
/// and presses the skill bar's skill button. The choices are recorded by battle frame, and a replay of the file on
/// another fresh folder makes the same choices at the same frames.
/// </summary>
public sealed partial class BattleTapTests
{
    // Where the first hero and the first enemy stand once they have walked in: the bottom row, 320 units to each side.
    private static readonly Vector2 FirstHero = new(640 - 320, 360 + 110);
    private static readonly Vector2 FirstEnemy = new(640 + 320, 360 + 110);

    [Fact]
    public async Task TheTapsOfAHandPlayedBattleAreRecordedByFrameAndAReplayMakesThemAtTheSameFrames()
    {
        using var game = new GameServer(new GameServerOptions { Port = 0 });
        game.Start();
        await using UpdateSite site = await UpdateSite.StartAsync(100, 101);
        site.Servers.GateUrl = "127.0.0.1:" + game.Port.ToString(CultureInfo.InvariantCulture);
        string replay = Path.Combine(site.Root, "tapped.replay.json");

        string played;
        using (var client = new ClientRun(site, site.DataFolder("hand"), recordAudioPath: null))
        {
            client.Player.World.Services.Get<PlayRequest>().RecordReplayPath = replay;
            Assert.True(client.RunUntil(() => client.InHall && client.Shows("战斗"), 120), "the hall's battle button did not show: " + string.Join(" | ", client.Errors));
            client.Press("战斗");
            Assert.True(client.RunUntil(() => client.Shows("技能"), 60), "the skill bar did not show: " + string.Join(" | ", client.Errors));
            // The walk-in takes a second; the heroes stand at their places after it.
            client.RunSeconds(1.5);

            Tap(client, FirstHero);
            Tap(client, FirstEnemy);
            client.Press("技能");
            Assert.True(client.RunUntil(() => File.Exists(replay), 120), "the battle did not end: " + string.Join(" | ", client.Errors));
            Assert.Empty(client.Errors);
        }

        played = File.ReadAllText(Path.Combine(site.DataFolder("hand"), "Logs", "KZ.log"));
        string[] choices = Choices(played);
        Assert.True(choices.Length == 2, "expected the target and the skill: " + string.Join(" | ", choices));
        Assert.Contains("hero 1 aims at 4", choices[0], StringComparison.Ordinal);
        Assert.Contains("hero 1 will use Skill", choices[1], StringComparison.Ordinal);
        Assert.Contains("Battle: hero 1 selected", played, StringComparison.Ordinal);
        // The battle content was all there: the pipeline, the skill bar's buttons, every pooled effect and mark.
        Assert.DoesNotContain("Battle: the render pipeline cannot be read", played, StringComparison.Ordinal);
        Assert.DoesNotContain("Battle: the skill bar has no button", played, StringComparison.Ordinal);
        Assert.DoesNotContain("Battle: no effect", played, StringComparison.Ordinal);

        using JsonDocument file = JsonDocument.Parse(File.ReadAllText(replay));
        Assert.Equal(2, file.RootElement.GetProperty("version").GetInt32());
        JsonElement[] inputs = [.. file.RootElement.GetProperty("inputs").EnumerateArray()];
        Assert.Equal(2, inputs.Length);
        Assert.Equal((1, 4), (inputs[0].GetProperty("hero").GetInt32(), inputs[0].GetProperty("target").GetInt32()));
        Assert.Equal("Skill", inputs[1].GetProperty("action").GetString());

        using (var again = new ClientRun(site, site.DataFolder("replay"), recordAudioPath: null))
        {
            PlayRequest request = again.Player.World.Services.Get<PlayRequest>();
            request.Autoplay = true;
            request.ReplayPath = replay;
            Assert.True(again.RunUntil(() => again.Player.World.QuitRequested, 180), "the replay did not end: " + string.Join(" | ", again.Errors));
        }

        string replayed = File.ReadAllText(Path.Combine(site.DataFolder("replay"), "Logs", "KZ.log"));
        Assert.Equal(choices, Choices(replayed));
    }

    /// <summary>A press and a release at one screen point, a frame each.</summary>
    private static void Tap(ClientRun client, Vector2 at)
    {
        Input.SetPointer(at, held: true);
        client.Player.RunFrames(1);
        Input.SetPointer(at, held: false);
        client.Player.RunFrames(1);
    }

    /// <summary>The choices the battle took, each with its battle frame, in order.</summary>
    private static string[] Choices(string log) => [.. ChoiceLine().Matches(log).Select(m => m.Value)];

    [GeneratedRegex(@"Battle: frame \d+, hero \d+[^\r\n]*")]
    private static partial Regex ChoiceLine();
}
