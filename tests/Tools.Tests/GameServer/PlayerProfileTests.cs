/*
 * Checks how battle results change a player's profile, both over the network and directly on the
 * ledger. The network test logs in, starts a battle, reports it twice and logs in again, so its
 * calls depend on their order. The other tests use a fresh BattleLedger without a server, which
 * lets them cover losses, a wrong battle number and very long rids.
 */
using System.Text;
using System.Text.Json;
using KZ.Tools.DevServer.Game;

namespace KZ.Tools.Tests.GameServer;

/// <summary>
/// The player's profile on the development game server: the login shows the name and level the server keeps, a
/// battle's result grants a reward into that profile once, and the next login shows what was granted.
/// </summary>
public sealed class PlayerProfileTests
{
    /// <summary>
    /// Battle 1 is the number the server gives to the first battle started, so this report is
    /// accepted only after a BattleStart.
    /// </summary>
    private static readonly string Result = """{"battle": 1, "result": "win", "turns": 5, "digest": "ab"}""";

    [Fact]
    public void TheLoginShowsTheKeptProfileAndAWonBattlesRewardRaisesItOnce()
    {
        using var net = new NetHarness();
        net.Connect();

        JsonElement first = Json(net.Call(SampleOps.Login, Encoding.UTF8.GetBytes(NetHarness.Rid)));
        Assert.Equal(BattleLedger.NamePrefix + NetHarness.Rid, first.GetProperty("name").GetString());
        Assert.Equal((1, 0), (first.GetProperty("level").GetInt32(), first.GetProperty("gold").GetInt32()));

        Assert.Equal(0, net.Call(SampleOps.BattleStart).ErrorCode);
        JsonElement answer = Json(net.Call(SampleOps.BattleResult, Encoding.UTF8.GetBytes(Result)));
        JsonElement reward = answer.GetProperty("reward");
        Assert.Equal((BattleLedger.WinGold, 1), (reward.GetProperty("gold").GetInt32(), reward.GetProperty("levels").GetInt32()));
        // A new profile has level 1 and no gold, so a win's single level gives 2 and its gold is
        // the whole balance.
        Assert.Equal((2, BattleLedger.WinGold), (answer.GetProperty("level").GetInt32(), answer.GetProperty("gold").GetInt32()));

        // A second report of the same battle is refused and grants nothing.
        Assert.Equal(SampleOps.ResultRefused, net.Call(SampleOps.BattleResult, Encoding.UTF8.GetBytes(Result)).ErrorCode);
        JsonElement again = Json(net.Call(SampleOps.Login, Encoding.UTF8.GetBytes(NetHarness.Rid)));
        Assert.Equal((2, BattleLedger.WinGold), (again.GetProperty("level").GetInt32(), again.GetProperty("gold").GetInt32()));
    }

    /// <summary>
    /// Each row holds the outcome, the gold and the levels granted.
    /// </summary>
    public static TheoryData<bool, int, int> Rewards => new()
    {
        { true, BattleLedger.WinGold, 1 },
        { false, BattleLedger.LossGold, 0 },
    };

    [Theory]
    [MemberData(nameof(Rewards))]
    public void AWinGrantsGoldAndALevelALossGoldOnly(bool won, int gold, int levels)
    {
        var ledger = new BattleLedger();
        (int battle, _) = ledger.Start("rid", askedSeed: null);

        // A wrong number is refused without closing the open battle, so the correct report below
        // still succeeds.
        Assert.False(ledger.Finish("rid", battle + 1, won, 5, "d", out BattleReward refused));
        Assert.Equal(default, refused);
        Assert.True(ledger.Finish("rid", battle, won, 5, "d", out BattleReward reward));

        Assert.Equal(new BattleReward(gold, levels), reward);
        // The exact balance also shows that the refused report granted nothing.
        Assert.Equal(new PlayerProfile(BattleLedger.NamePrefix + "rid", 1 + levels, gold), ledger.ProfileOf("rid"));
    }

    [Fact]
    public void ALongRidGivesANameOfBoundedLength()
    {
        var ledger = new BattleLedger();
        string rid = new('r', 300);

        // Of the 300 characters only the first MaxNameRid are kept, and the prefix is not counted
        // in that limit.
        Assert.Equal(BattleLedger.NamePrefix + new string('r', BattleLedger.MaxNameRid), ledger.SignIn(rid).Name);
    }

    /// <summary>
    /// Fails the test on any error answer before parsing, since such an answer may carry no data.
    /// The clone does not depend on the parsed document's lifetime.
    /// </summary>
    private static JsonElement Json(QRFramework.ServerNetMsg answer)
    {
        Assert.Equal(0, answer.ErrorCode);
        return JsonDocument.Parse(answer.Data!).RootElement.Clone();
    }
}
