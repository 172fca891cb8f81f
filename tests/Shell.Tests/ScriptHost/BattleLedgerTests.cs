/*
 * Plays the ledger from a player's side: Start opens a battle and hands back its number and seed,
 * TryReadResult turns the client's UTF-8 JSON into values, and Finish counts those values for the
 * player named. RecordOf and FinishedBattles then show what was counted, per player and in total.
 */
using System.Text;
using KZ.Tools.DevServer.Game;

namespace KZ.Shell.Tests.ScriptHost;

/// <summary>The development game server's record of battles: what a result must be to count, and what it counts.</summary>
public sealed class BattleLedgerTests
{
    /// <summary>
    /// Every row pairs a label, shown if the assertion fails, with a payload that departs in one
    /// way from a result battle 1 could accept.
    /// </summary>
    public static TheoryData<string, string> RefusedResults => new()
    {
        { "another battle", """{"battle": 99, "result": "win", "turns": 5, "digest": "ab"}""" },
        { "no such result", """{"battle": 1, "result": "draw", "turns": 5, "digest": "ab"}""" },
        { "no turns", """{"battle": 1, "result": "win", "turns": 0, "digest": "ab"}""" },
        { "more turns than a battle has", """{"battle": 1, "result": "win", "turns": 10001, "digest": "ab"}""" },
        { "an empty digest", """{"battle": 1, "result": "lose", "turns": 5, "digest": ""}""" },
        { "a digest as a number", """{"battle": 1, "result": "lose", "turns": 5, "digest": 12}""" },
        { "a battle as text", """{"battle": "1", "result": "win", "turns": 5, "digest": "ab"}""" },
        { "no battle", """{"result": "win", "turns": 5, "digest": "ab"}""" },
        { "not an object", """[1, "win", 5, "ab"]""" },
        { "not JSON", """{"battle": 1, "result": """ },
    };

    [Theory]
    [MemberData(nameof(RefusedResults))]
    public void AResultThatIsNotForTheOpenBattleOrMalformedCountsNothing(string why, string result)
    {
        var ledger = new BattleLedger();
        (int battle, _) = ledger.Start("rid", askedSeed: null);
        Assert.Equal(1, battle);

        // Short-circuiting keeps a payload the reader refuses away from Finish. The reader is
        // static and gets no ledger, so battle 99 is left for Finish to turn down.
        bool taken = BattleLedger.TryReadResult(Encoding.UTF8.GetBytes(result), out int number, out bool won, out int turns, out string digest)
            && ledger.Finish("rid", number, won, turns, digest);

        Assert.False(taken, why);
        // The leading 1 is the start itself, which stays counted although no result was accepted.
        Assert.Equal(new BattleRecord(1, 0, 0, ""), ledger.RecordOf("rid"));
        Assert.Equal(0, ledger.FinishedBattles);
    }

    [Fact]
    public void EachPlayersOpenBattleCountsOnceAsAWinOrALoss()
    {
        var ledger = new BattleLedger();
        (int first, _) = ledger.Start("a", askedSeed: null);
        (int other, uint seed) = ledger.Start("b", askedSeed: 77);

        Assert.Equal(77u, seed);
        // Player "a" has a battle open too, so this refusal shows that the number must belong to
        // the player who reports it.
        Assert.False(ledger.Finish("a", other, won: true, 4, "d0"));
        Assert.True(ledger.Finish("a", first, won: true, 4, "d1"));
        // The first report closed the battle, so repeating it must not add a second win.
        Assert.False(ledger.Finish("a", first, won: true, 4, "d1"));
        Assert.True(ledger.Finish("b", other, won: false, 9, "d2"));
        (int next, _) = ledger.Start("a", askedSeed: null);
        Assert.True(ledger.Finish("a", next, won: false, 3, "d3"));

        // Two starts, one win and one loss; the digest is that of the latest accepted result, "d3"
        // over "d1".
        Assert.Equal(new BattleRecord(2, 1, 1, "d3"), ledger.RecordOf("a"));
        Assert.Equal(new BattleRecord(1, 0, 1, "d2"), ledger.RecordOf("b"));
        Assert.Equal(new BattleRecord(0, 0, 0, ""), ledger.RecordOf("nobody"));
        Assert.Equal(3, ledger.FinishedBattles);
    }

    [Theory]
    [InlineData("", true, null)]
    [InlineData("""{"seed": 12}""", true, 12u)]
    [InlineData("""{"seed": -1}""", false, null)]
    [InlineData("""{"seed": "12"}""", false, null)]
    [InlineData("12", false, null)]
    public void AStartAsksForASeedOnlyAsAWholeNumber(string payload, bool accepted, uint? seed)
    {
        // An empty payload is a valid start without a seed, while a negative number, a quoted
        // number and a bare number outside an object are refused, with the seed left null.
        Assert.Equal(accepted, BattleLedger.TryReadStart(Encoding.UTF8.GetBytes(payload), out uint? asked));
        Assert.Equal(seed, asked);
    }
}
