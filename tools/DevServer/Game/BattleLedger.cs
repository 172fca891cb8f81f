using System.Text.Json;

namespace KZ.Tools.DevServer.Game;

/// <summary>
/// The battles of every player, by rid: a start hands out the battle's number and seed, a result is accepted
/// once, for the player's open battle only, counted as a win or a loss, and rewarded into the player's profile
/// (gold for every result, a level for a win).
/// </summary>
public sealed class BattleLedger
{
    /// <summary>The turns a result may claim; more is a client gone wrong, not a battle.</summary>
    public const int MaxTurns = 10_000;

    public const int WinGold = 100;
    public const int LossGold = 20;

    /// <summary>The longest name a profile takes from the rid; rids are the client's and may be long.</summary>
    public const int MaxNameRid = 16;

    public const string NamePrefix = "指挥官 ";

    private readonly Lock gate = new();
    private readonly Dictionary<string, Entry> players = new(StringComparer.Ordinal);
    private int battles;
    private int finished;

    /// <summary>Results taken so far, over every player.</summary>
    public int FinishedBattles
    {
        get
        {
            lock (gate)
            {
                return finished;
            }
        }
    }

    /// <summary>The rids of every player the server keeps a record of, in no particular order.</summary>
    public List<string> Rids()
    {
        lock (gate)
        {
            return [.. players.Keys];
        }
    }

    /// <summary>The player's record; a player who never started a battle has an empty one.</summary>
    public BattleRecord RecordOf(string rid)
    {
        ArgumentNullException.ThrowIfNull(rid);
        lock (gate)
        {
            return players.TryGetValue(rid, out Entry? entry) ? entry.Record : new BattleRecord(0, 0, 0, "");
        }
    }

    /// <summary>The player's profile; a player the server has never seen starts at level 1 without gold.</summary>
    public PlayerProfile ProfileOf(string rid)
    {
        ArgumentNullException.ThrowIfNull(rid);
        lock (gate)
        {
            return players.TryGetValue(rid, out Entry? entry) ? entry.Profile : NewProfile(rid);
        }
    }

    /// <summary>Keeps a record for the player from the login on, so the profile the login shows is the one battles add to.</summary>
    public PlayerProfile SignIn(string rid)
    {
        ArgumentNullException.ThrowIfNull(rid);
        lock (gate)
        {
            return EntryOf(rid).Profile;
        }
    }

    /// <summary>Opens a battle for the player; a seed the client asks for (a replay) is kept, otherwise one is drawn.</summary>
    public (int Battle, uint Seed) Start(string rid, uint? askedSeed)
    {
        ArgumentNullException.ThrowIfNull(rid);
        uint seed = askedSeed ?? (uint)Random.Shared.Next(1, int.MaxValue);
        lock (gate)
        {
            Entry entry = EntryOf(rid);
            entry.OpenBattle = ++battles;
            entry.Record = entry.Record with { Started = entry.Record.Started + 1 };
            return (entry.OpenBattle, seed);
        }
    }

    /// <summary>Takes the result of the player's open battle; false (and nothing counted) for any other battle or a malformed claim.</summary>
    public bool Finish(string rid, int battle, bool won, int turns, string digest) => Finish(rid, battle, won, turns, digest, out _);

    /// <summary>Takes the result as the other overload does and tells what it granted; nothing when it is refused.</summary>
    public bool Finish(string rid, int battle, bool won, int turns, string digest, out BattleReward reward)
    {
        reward = default;
        ArgumentNullException.ThrowIfNull(rid);
        ArgumentNullException.ThrowIfNull(digest);
        if (turns is < 1 or > MaxTurns || digest.Length is 0 or > 128)
        {
            return false;
        }

        lock (gate)
        {
            if (!players.TryGetValue(rid, out Entry? entry) || entry.OpenBattle != battle || battle == 0)
            {
                return false;
            }

            entry.OpenBattle = 0;
            finished++;
            BattleRecord record = entry.Record;
            entry.Record = won
                ? record with { Wins = record.Wins + 1, LastDigest = digest }
                : record with { Losses = record.Losses + 1, LastDigest = digest };
            reward = won ? new BattleReward(WinGold, 1) : new BattleReward(LossGold, 0);
            PlayerProfile profile = entry.Profile;
            entry.Profile = profile with { Gold = profile.Gold + reward.Gold, Level = profile.Level + reward.Levels };
            return true;
        }
    }

    /// <summary>Reads a start request: empty, or {"seed": n} to replay a battle.</summary>
    public static bool TryReadStart(byte[] payload, out uint? seed)
    {
        seed = null;
        if (payload.Length == 0)
        {
            return true;
        }

        try
        {
            using JsonDocument document = JsonDocument.Parse(payload);
            JsonElement root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                return false;
            }

            if (root.TryGetProperty("seed", out JsonElement asked))
            {
                if (!(asked.ValueKind == JsonValueKind.Number && asked.TryGetUInt32(out uint value)))
                {
                    return false;
                }

                seed = value;
            }

            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    /// <summary>Reads a result: {"battle": n, "result": "win"|"lose", "turns": n, "digest": "..."}.</summary>
    public static bool TryReadResult(byte[] payload, out int battle, out bool won, out int turns, out string digest)
    {
        battle = 0;
        won = false;
        turns = 0;
        digest = "";
        try
        {
            using JsonDocument document = JsonDocument.Parse(payload);
            JsonElement root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("battle", out JsonElement battleElement) || !(battleElement.ValueKind == JsonValueKind.Number && battleElement.TryGetInt32(out battle))
                || !root.TryGetProperty("result", out JsonElement resultElement) || resultElement.ValueKind != JsonValueKind.String
                || !root.TryGetProperty("turns", out JsonElement turnsElement) || !(turnsElement.ValueKind == JsonValueKind.Number && turnsElement.TryGetInt32(out turns))
                || !root.TryGetProperty("digest", out JsonElement digestElement) || digestElement.ValueKind != JsonValueKind.String)
            {
                return false;
            }

            string? result = resultElement.GetString();
            if (result is not ("win" or "lose"))
            {
                return false;
            }

            won = result == "win";
            digest = digestElement.GetString()!;
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    private static PlayerProfile NewProfile(string rid) => new(NamePrefix + (rid.Length > MaxNameRid ? rid[..MaxNameRid] : rid), 1, 0);

    private Entry EntryOf(string rid)
    {
        if (!players.TryGetValue(rid, out Entry? entry))
        {
            entry = new Entry(NewProfile(rid));
            players.Add(rid, entry);
        }

        return entry;
    }

    private sealed class Entry(PlayerProfile profile)
    {
        public BattleRecord Record = new(0, 0, 0, "");
        public PlayerProfile Profile = profile;
        public int OpenBattle;
    }
}
