using System.Text.Json;
using KZ.Engine.Platform;

namespace ZEZozAve.Battle;

/// <summary>
/// A recorded battle: its seed and the player's inputs, each for the turn it was given in. The turn, not the frame,
/// places an input, so a replay shown at another frame rate plays the same battle.
/// </summary>
public sealed class BattleReplay
{
    public const int FormatVersion = 1;

    /// <summary>More inputs than a battle has turns cannot come from a real battle.</summary>
    public const int MaxInputs = BattleState.MaxTurns;

    public BattleReplay(uint seed, IReadOnlyList<BattleInput> inputs)
    {
        ArgumentNullException.ThrowIfNull(inputs);
        Seed = seed;
        Inputs = inputs;
    }

    public uint Seed { get; }

    public IReadOnlyList<BattleInput> Inputs { get; }

    /// <summary>Reads a replay file: <c>{"version": 1, "seed": n, "inputs": [{"turn", "target", "action"}]}</c>.</summary>
    /// <exception cref="FormatException">The file is no replay of this version; the message names the file.</exception>
    public static BattleReplay Read(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        byte[] bytes = File.ReadAllBytes(path);
        try
        {
            using JsonDocument document = JsonDocument.Parse(bytes);
            JsonElement root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("version", out JsonElement version) || !(version.ValueKind == JsonValueKind.Number && version.TryGetInt32(out int number)) || number != FormatVersion
                || !root.TryGetProperty("seed", out JsonElement seedElement) || !(seedElement.ValueKind == JsonValueKind.Number && seedElement.TryGetUInt32(out uint seed))
                || !root.TryGetProperty("inputs", out JsonElement list) || list.ValueKind != JsonValueKind.Array || list.GetArrayLength() > MaxInputs)
            {
                throw new FormatException($"{path}: not a battle replay of version {FormatVersion}.");
            }

            var inputs = new List<BattleInput>();
            foreach (JsonElement input in list.EnumerateArray())
            {
                if (input.ValueKind != JsonValueKind.Object
                    || !input.TryGetProperty("turn", out JsonElement turn) || !(turn.ValueKind == JsonValueKind.Number && turn.TryGetInt32(out int turnNumber)) || turnNumber is < 1 or > BattleState.MaxTurns
                    || !input.TryGetProperty("target", out JsonElement target) || !(target.ValueKind == JsonValueKind.Number && target.TryGetInt32(out int targetId)) || targetId is < 1 or > 10
                    || !input.TryGetProperty("action", out JsonElement action) || action.ValueKind != JsonValueKind.String
                    || !Enum.TryParse(action.GetString(), ignoreCase: false, out BattleAction chosen) || !Enum.IsDefined(chosen))
                {
                    throw new FormatException($"{path}: input {inputs.Count + 1} is not a turn, a target and an action.");
                }

                inputs.Add(new BattleInput(turnNumber, targetId, chosen));
            }

            return new BattleReplay(seed, inputs);
        }
        catch (JsonException e)
        {
            throw new FormatException($"{path}: not JSON ({e.Message}).", e);
        }
    }

    /// <summary>Writes the replay whole, so a crash leaves the previous file or none.</summary>
    public void Write(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            writer.WriteNumber("version", FormatVersion);
            writer.WriteNumber("seed", Seed);
            writer.WriteStartArray("inputs");
            foreach (BattleInput input in Inputs)
            {
                writer.WriteStartObject();
                writer.WriteNumber("turn", input.Turn);
                writer.WriteNumber("target", input.Target);
                writer.WriteString("action", input.Action.ToString());
                writer.WriteEndObject();
            }

            writer.WriteEndArray();
            writer.WriteEndObject();
        }

        buffer.WriteByte((byte)'\n');
        AtomicFile.Write(path, buffer.ToArray());
    }
}
