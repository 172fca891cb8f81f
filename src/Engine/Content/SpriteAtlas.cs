/*
 * Parse turns a JSON document into an atlas: it loads the texture, converts each entry to a sprite
 * and passes it to Add, the one place where sprites enter. Code can also construct an empty atlas
 * and call Add itself. Lookup goes through a dictionary by exact, case-sensitive name, while a
 * parallel list remembers the order of adding for SpriteNames and Count.
 */
using System.Numerics;
using System.Text.Json;

namespace KZ.Engine.Content;

/// <summary>Named sprites cut from one texture.</summary>
public sealed class SpriteAtlas
{
    private readonly Dictionary<string, Sprite> sprites = new(StringComparer.Ordinal);
    private readonly List<string> order = [];

    public SpriteAtlas(string name, Texture2D texture)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(texture);
        Name = name;
        Texture = texture;
    }

    public string Name { get; }

    public Texture2D Texture { get; }

    public int Count => order.Count;

    public IReadOnlyList<string> SpriteNames => order;

    public void Add(Sprite sprite)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        // Compared by reference: a sprite cut from another texture object is refused even if its
        // pixels are identical.
        if (sprite.Texture != Texture)
        {
            throw new ArgumentException($"Sprite '{sprite.Name}' is not cut from atlas '{Name}'.", nameof(sprite));
        }

        // Tried before the list is touched, so a refused duplicate leaves the dictionary and the
        // order list in step.
        if (!sprites.TryAdd(sprite.Name, sprite))
        {
            throw new ArgumentException($"Atlas '{Name}' already has a sprite '{sprite.Name}'.", nameof(sprite));
        }

        order.Add(sprite.Name);
    }

    /// <summary>
    /// Returns null for a name the atlas does not hold.
    /// </summary>
    public Sprite? GetSprite(string spriteName) => sprites.GetValueOrDefault(spriteName);

    /// <summary>
    /// Reads an atlas document: {"texture": asset, "sprites": [{"name", "rect": [x, y, w, h], "pivot": [px, py],
    /// "border": [left, bottom, right, top]}]}; rectangles are in image pixels from the image's top-left corner,
    /// as drawing programs show them.
    /// </summary>
    public static SpriteAtlas Parse(string name, string json, IAssetSource assets)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(assets);
        using JsonDocument document = JsonDocument.Parse(json);
        JsonElement root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("texture", out JsonElement t) || t.ValueKind != JsonValueKind.String)
        {
            throw new FormatException($"Atlas '{name}': the document needs a \"texture\" name.");
        }

        string textureName = t.GetString()!;
        // The given source is asked first, so its texture wins over a built-in one of the same
        // name.
        Texture2D texture = assets.Load<Texture2D>(textureName) ?? BuiltinResources.Load<Texture2D>(textureName)
            ?? throw new FormatException($"Atlas '{name}': texture '{textureName}' was not found.");
        var atlas = new SpriteAtlas(name, texture);
        // Without a "sprites" array the result is an atlas with no sprites, not an error.
        if (root.TryGetProperty("sprites", out JsonElement list) && list.ValueKind == JsonValueKind.Array)
        {
            foreach (JsonElement entry in list.EnumerateArray())
            {
                string spriteName = entry.GetProperty("name").GetString() ?? throw new FormatException($"Atlas '{name}': a sprite has no name.");
                float[] r = ReadFloats(entry, "rect", 4, name, spriteName) ?? throw new FormatException($"Atlas '{name}', sprite '{spriteName}': no rect.");
                float[] p = ReadFloats(entry, "pivot", 2, name, spriteName) ?? [0.5f, 0.5f];
                float[] b = ReadFloats(entry, "border", 4, name, spriteName) ?? [0f, 0f, 0f, 0f];
                // Flips y from the document's top-left origin to the bottom-left origin of
                // Sprite.Rect. In a texture 256 high, [10, 20, 30, 40] gets y = 256 - 20 - 40 =
                // 196 and spans rows 196 to 236.
                var rect = new Rect(r[0], texture.Height - r[1] - r[3], r[2], r[3]);
                try
                {
                    atlas.Add(new Sprite(spriteName, texture, rect, new Vector2(p[0], p[1]), new Vector4(b[0], b[1], b[2], b[3])));
                }
                catch (ArgumentException error)
                {
                    // The sprite's range checks and the duplicate check in Add both throw kinds of
                    // ArgumentException; they are rethrown as FormatException, so bad content is
                    // reported with the atlas name.
                    throw new FormatException($"Atlas '{name}': {error.Message}", error);
                }
            }
        }

        return atlas;
    }

    /// <summary>
    /// Null means the property is absent, which lets the caller choose between a default and an
    /// error. A property that is present but has the wrong kind or length throws, and that includes
    /// an explicit JSON null.
    /// </summary>
    private static float[]? ReadFloats(JsonElement entry, string property, int count, string atlas, string sprite)
    {
        if (!entry.TryGetProperty(property, out JsonElement array))
        {
            return null;
        }

        if (array.ValueKind != JsonValueKind.Array || array.GetArrayLength() != count)
        {
            throw new FormatException($"Atlas '{atlas}', sprite '{sprite}': \"{property}\" needs {count} numbers.");
        }

        var values = new float[count];
        int i = 0;
        foreach (JsonElement v in array.EnumerateArray())
        {
            values[i++] = (float)v.GetDouble();
        }

        return values;
    }

    public override string ToString() => Name;
}
