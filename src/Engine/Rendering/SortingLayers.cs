using System.Text.Json;

namespace KZ.Engine.Rendering;

/// <summary>
/// The run's sorting layers in drawing order, back to front. "Default" (id 0) always exists; a renderer whose
/// id no layer has sorts with it. The project names its layers in one document, read by <see cref="Load"/>.
/// </summary>
public sealed class SortingLayers
{
    public const string DefaultName = "Default";

    private readonly List<SortingLayer> layers = [new(DefaultName, 0)];

    /// <summary>The current run's layers.</summary>
    public static SortingLayers Current => RunServices.Current.Get<SortingLayers>();

    public IReadOnlyList<SortingLayer> Layers => layers;

    /// <summary>Grows with every change, so a draw pass knows when its positions are stale.</summary>
    public int Revision { get; private set; }

    /// <summary>Adds a layer in front of all others.</summary>
    public void Add(string name, int id)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (IdOf(name) >= 0)
        {
            throw new ArgumentException($"A sorting layer '{name}' exists already.", nameof(name));
        }

        ArgumentOutOfRangeException.ThrowIfNegative(id);
        if (IndexOf(id) >= 0)
        {
            throw new ArgumentException($"Sorting layer id {id} is taken by '{NameOf(id)}'.", nameof(id));
        }

        layers.Add(new SortingLayer(name, id));
        Revision++;
    }

    /// <summary>The id of the layer with this name, or -1.</summary>
    public int IdOf(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        for (int i = 0; i < layers.Count; i++)
        {
            if (string.Equals(layers[i].Name, name, StringComparison.Ordinal))
            {
                return layers[i].Id;
            }
        }

        return -1;
    }

    public string? NameOf(int id)
    {
        int index = IndexOf(id);
        return index < 0 ? null : layers[index].Name;
    }

    /// <summary>The drawing position of a layer id (0 is drawn first); an unknown id has Default's position.</summary>
    public int PositionOf(int id)
    {
        int index = IndexOf(id);
        return index >= 0 ? index : IndexOf(0);
    }

    /// <summary>
    /// Replaces the layers with a document's. A document that is malformed is refused whole: the error names
    /// the document and the fault, and the layers stay as they were.
    /// </summary>
    public bool Load(string documentName, string json)
    {
        ArgumentNullException.ThrowIfNull(documentName);
        ArgumentNullException.ThrowIfNull(json);
        List<SortingLayer> read;
        try
        {
            read = Parse(documentName, json);
        }
        catch (FormatException error)
        {
            EngineLog.Error(error.Message + " The sorting layers stay as they were.");
            return false;
        }

        layers.Clear();
        layers.AddRange(read);
        Revision++;
        return true;
    }

    /// <summary>
    /// Reads {"layers": [{"name": "Background", "id": 1}, ...]}, back to front. Without "Default" in the list it
    /// is put first; names and ids are unique, ids not negative, and Default's id is 0.
    /// </summary>
    public static List<SortingLayer> Parse(string documentName, string json)
    {
        ArgumentNullException.ThrowIfNull(documentName);
        ArgumentNullException.ThrowIfNull(json);
        var result = new List<SortingLayer>();
        try
        {
            using JsonDocument document = JsonDocument.Parse(json);
            JsonElement root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("layers", out JsonElement list) || list.ValueKind != JsonValueKind.Array)
            {
                throw Fault(documentName, "the document needs a \"layers\" array.");
            }

            int at = 0;
            foreach (JsonElement entry in list.EnumerateArray())
            {
                if (entry.ValueKind != JsonValueKind.Object
                    || !entry.TryGetProperty("name", out JsonElement n) || n.ValueKind != JsonValueKind.String || n.GetString()!.Length == 0
                    || !entry.TryGetProperty("id", out JsonElement i) || i.ValueKind != JsonValueKind.Number || !i.TryGetInt32(out int id))
                {
                    throw Fault(documentName, $"layer {at} needs a \"name\" and a whole-number \"id\".");
                }

                string name = n.GetString()!;
                if (id < 0)
                {
                    throw Fault(documentName, $"layer '{name}' has the negative id {id}.");
                }

                if (string.Equals(name, DefaultName, StringComparison.Ordinal) != (id == 0))
                {
                    throw Fault(documentName, $"only \"{DefaultName}\" has id 0 (layer '{name}' has {id}).");
                }

                foreach (SortingLayer seen in result)
                {
                    if (seen.Id == id || string.Equals(seen.Name, name, StringComparison.Ordinal))
                    {
                        throw Fault(documentName, $"layer '{name}' (id {id}) repeats the name or id of '{seen.Name}' (id {seen.Id}).");
                    }
                }

                result.Add(new SortingLayer(name, id));
                at++;
            }
        }
        catch (JsonException error)
        {
            throw Fault(documentName, "not JSON: " + error.Message);
        }

        bool hasDefault = false;
        foreach (SortingLayer layer in result)
        {
            hasDefault |= layer.Id == 0;
        }

        if (!hasDefault)
        {
            result.Insert(0, new SortingLayer(DefaultName, 0));
        }

        return result;
    }

    private int IndexOf(int id)
    {
        for (int i = 0; i < layers.Count; i++)
        {
            if (layers[i].Id == id)
            {
                return i;
            }
        }

        return -1;
    }

    private static FormatException Fault(string documentName, string fault) => new($"Sorting layers '{documentName}': {fault}");
}
