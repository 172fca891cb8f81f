using System.Text.Json;
using KZ.Engine.Platform;

namespace ZEZozAve.Battle;

/// <summary>
/// A recorded battle: its seed and the player's inputs, each at the battle frame it was given in. Battles run on the
/// simulated clock, so the same frame means the same moment of the battle. Files of the first format, whose inputs
/// name the turn they were used in, are still read.
/// </summary>
public sealed class BattleReplay
{
    public const int FormatVersion = 2;

    /// <summary>The first format: inputs by turn.</summary>
    public const int TurnFormatVersion = 1;

    /// <summary>A tap each for target and action on every turn is more than a real battle has.</summary>
    public const int MaxInputs = BattleState.MaxTurns * 2;

    /// <summary>The battle ends long before: 200 turns of at most 4 s at 60 frames a second, and some.</summary>
    public const int MaxFrame = 1_000_000;

    /// <summary>A battle has at most five characters a side.</summary>
    public const int MaxUnitId = 10;

    public BattleReplay(uint seed, IReadOnlyList<BattleInput> inputs)
    {
        ArgumentNullException.ThrowIfNull(inputs);
        Seed = seed;
        Inputs = inputs;
    }

    public uint Seed { get; }

    public IReadOnlyList<BattleInput> Inputs { get; }

    /// <summary>
    /// Reads a replay file: <c>{"version": 2, "seed": n, "inputs": [{"frame", "hero", "target", "action"}]}</c> (target 0
    /// and action absent when the input chose none), or one of the first format, whose inputs are <c>{"turn", "target", "action"}</c>.
    /// </summary>
    /// <exception cref="FormatException">The file is no replay of either format; the message names the file and the input.</exception>
    public static BattleReplay Read(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        byte[] bytes = File.ReadAllBytes(path);
        try
        {
            using JsonDocument document = JsonDocument.Parse(bytes);
            JsonElement root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object
                || !TryInt(root, "version", out int version) || version is not (FormatVersion or TurnFormatVersion)
                || !root.TryGetProperty("seed", out JsonElement seedElement) || !(seedElement.ValueKind == JsonValueKind.Number && seedElement.TryGetUInt32(out uint seed))
                || !root.TryGetProperty("inputs", out JsonElement list) || list.ValueKind != JsonValueKind.Array || list.GetArrayLength() > MaxInputs)
            {
                throw new FormatException($"{path}: not a battle replay of version {TurnFormatVersion} or {FormatVersion}.");
            }

            var inputs = new List<BattleInput>();
            int lastFrame = 0;
            foreach (JsonElement input in list.EnumerateArray())
            {
                BattleInput? read = version == FormatVersion ? ReadByFrame(input) : ReadByTurn(input);
                if (read is not { } valid || (!valid.ByTurn && valid.Frame < lastFrame))
                {
                    throw new FormatException(version == FormatVersion
                        ? $"{path}: input {inputs.Count + 1} is not a frame (in order), a hero, a target and an action."
                        : $"{path}: input {inputs.Count + 1} is not a turn, a target and an action.");
                }

                lastFrame = valid.ByTurn ? lastFrame : valid.Frame;
                inputs.Add(valid);
            }

            return new BattleReplay(seed, inputs);
        }
        catch (JsonException e)
        {
            throw new FormatException($"{path}: not JSON ({e.Message}).", e);
        }
    }

    /// <summary>
    /// Writes the replay whole, so a crash leaves the previous file or none. Inputs placed by turn (a battle played
    /// from a file of the first format) are written in that format, as they have no frames.
    /// </summary>
    public void Write(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        bool byTurn = false;
        foreach (BattleInput input in Inputs)
        {
            byTurn |= input.ByTurn;
        }

        var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            writer.WriteNumber("version", byTurn ? TurnFormatVersion : FormatVersion);
            writer.WriteNumber("seed", Seed);
            writer.WriteStartArray("inputs");
            foreach (BattleInput input in Inputs)
            {
                writer.WriteStartObject();
                if (input.ByTurn)
                {
                    writer.WriteNumber("turn", input.Turn);
                    writer.WriteNumber("target", input.Target);
                    writer.WriteString("action", input.Action.ToString());
                    writer.WriteEndObject();
                    continue;
                }

                writer.WriteNumber("frame", input.Frame);
                writer.WriteNumber("hero", input.Hero);
                writer.WriteNumber("target", input.Target);
                if (input.Action is { } action)
                {
                    writer.WriteString("action", action.ToString());
                }

                writer.WriteEndObject();
            }

            writer.WriteEndArray();
            writer.WriteEndObject();
        }

        buffer.WriteByte((byte)'\n');
        AtomicFile.Write(path, buffer.ToArray());
    }

    private static BattleInput? ReadByFrame(JsonElement input)
    {
        if (input.ValueKind != JsonValueKind.Object
            || !TryInt(input, "frame", out int frame) || frame is < 0 or > MaxFrame
            || !TryInt(input, "hero", out int hero) || hero is < 1 or > MaxUnitId
            || !TryInt(input, "target", out int target) || target is < 0 or > MaxUnitId)
        {
            return null;
        }

        BattleAction? action = null;
        if (input.TryGetProperty("action", out JsonElement text))
        {
            if (!TryAction(text, out BattleAction chosen))
            {
                return null;
            }

            action = chosen;
        }

        return target == 0 && action is null ? null : new BattleInput(frame, hero, target, action);
    }

    private static BattleInput? ReadByTurn(JsonElement input) =>
        input.ValueKind == JsonValueKind.Object
        && TryInt(input, "turn", out int turn) && turn is >= 1 and <= BattleState.MaxTurns
        && TryInt(input, "target", out int target) && target is >= 1 and <= MaxUnitId
        && input.TryGetProperty("action", out JsonElement text) && TryAction(text, out BattleAction action)
            ? BattleInput.ForTurn(turn, target, action)
            : null;

    private static bool TryInt(JsonElement element, string property, out int value)
    {
        value = 0;
        return element.TryGetProperty(property, out JsonElement number) && number.ValueKind == JsonValueKind.Number && number.TryGetInt32(out value);
    }

    private static bool TryAction(JsonElement text, out BattleAction action)
    {
        action = default;
        return text.ValueKind == JsonValueKind.String && Enum.TryParse(text.GetString(), ignoreCase: false, out action) && Enum.IsDefined(action)
            && !int.TryParse(text.GetString(), out _);
    }
}
