using System.Text.Json;

namespace KZ.Tools.DevServer.Game;

/// <summary>
/// The battles of every player, by rid: a start hands out the battle's number and seed, a result is accepted
/// once, for the player's open battle only, and counted as a win or a loss.
/// </summary>
public sealed class BattleLedger
{
    /// <summary>The turns a result may claim; more is a client gone wrong, not a battle.</summary>
    public const int MaxTurns = 10_000;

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

    /// <summary>The player's record; a player who never started a battle has an empty one.</summary>
    public BattleRecord RecordOf(string rid)
    {
        ArgumentNullException.ThrowIfNull(rid);
        lock (gate)
        {
            return players.TryGetValue(rid, out Entry? entry) ? entry.Record : new BattleRecord(0, 0, 0, "");
        }
    }

    /// <summary>Opens a battle for the player; a seed the client asks for (a replay) is kept, otherwise one is drawn.</summary>
    public (int Battle, uint Seed) Start(string rid, uint? askedSeed)
    {
        ArgumentNullException.ThrowIfNull(rid);
        uint seed = askedSeed ?? (uint)Random.Shared.Next(1, int.MaxValue);
        lock (gate)
        {
            if (!players.TryGetValue(rid, out Entry? entry))
            {
                entry = new Entry();
                players.Add(rid, entry);
            }

            entry.OpenBattle = ++battles;
            entry.Record = entry.Record with { Started = entry.Record.Started + 1 };
            return (entry.OpenBattle, seed);
        }
    }

    /// <summary>Takes the result of the player's open battle; false (and nothing counted) for any other battle or a malformed claim.</summary>
    public bool Finish(string rid, int battle, bool won, int turns, string digest)
    {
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

    private sealed class Entry
    {
        public BattleRecord Record = new(0, 0, 0, "");
        public int OpenBattle;
    }
}
