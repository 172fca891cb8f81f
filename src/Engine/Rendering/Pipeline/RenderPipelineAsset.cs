/*
 * Turns a JSON document into an ordered set of renderer features and makes them ready on first
 * use. Parse checks the outer shape, then ReadFeature finds each feature's class by reflection and
 * creates it, and SetField and ReadValue fill its public fields, calling each other again for
 * nested objects. Faults in the document surface as FormatException with a text saying where they
 * lie. Parsing only constructs and fills the features; their Create runs later, through
 * EnsureCreated, when all fields are set.
 */
using System.Reflection;
using System.Text.Json;
using KZ.Engine.Content;

namespace KZ.Engine.Rendering.Pipeline;

/// <summary>
/// The render pipeline's document: the renderer features it runs, in order. Stored as
/// <c>{"features": [{"type": "Namespace.Feature", "name": "...", field: value, ...}, ...]}</c>, where each
/// further member sets the feature's public field of that name: a number, a bool, a text, an event or other
/// enum (by name or number), a material (by asset name) or an object of fields for a field of a class type.
/// </summary>
public sealed class RenderPipelineAsset
{
    private readonly ScriptableRendererFeature[] features;
    private bool created;

    public RenderPipelineAsset(string name, IEnumerable<ScriptableRendererFeature> features)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(features);
        Name = name;
        // Copied first and checked afterwards, so a lazy sequence is enumerated once and later
        // changes to the caller's collection don't reach the asset.
        this.features = [.. features];
        foreach (ScriptableRendererFeature feature in this.features)
        {
            ArgumentNullException.ThrowIfNull(feature, nameof(features));
        }
    }

    public string Name { get; }

    public IReadOnlyList<ScriptableRendererFeature> Features => features;

    /// <summary>Makes every feature once, the first time the pipeline draws with this asset.</summary>
    internal void EnsureCreated()
    {
        if (created)
        {
            return;
        }

        // Set before the loop, so a feature whose Create throws is not tried again on the next
        // call.
        created = true;
        foreach (ScriptableRendererFeature feature in features)
        {
            try
            {
                feature.Create();
            }
            catch (Exception error)
            {
                // A failing feature is switched off and logged, and the loop goes on to make the
                // rest.
                feature.SetActive(false);
                EngineLog.Error($"Render feature '{feature}' of pipeline '{Name}' could not be made and is off: {error.Message}");
            }
        }
    }

    /// <summary>
    /// Reads a pipeline document; a malformed one (not JSON, an unknown feature type or field, a value of the
    /// wrong kind) is refused with the document and the fault named. A material that cannot be found is
    /// reported once and left unset, so the feature that wanted it stays off.
    /// </summary>
    public static RenderPipelineAsset Parse(string name, string json, IAssetSource assets)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(assets);
        try
        {
            using JsonDocument document = JsonDocument.Parse(json);
            if (document.RootElement.ValueKind != JsonValueKind.Object
                || !document.RootElement.TryGetProperty("features", out JsonElement list)
                || list.ValueKind != JsonValueKind.Array)
            {
                throw new FormatException($"Render pipeline '{name}': the document must be an object with a \"features\" array.");
            }

            var features = new List<ScriptableRendererFeature>();
            int index = 0;
            foreach (JsonElement entry in list.EnumerateArray())
            {
                // The index counts from 0 and serves only the error texts: the second entry is
                // reported as "feature 1".
                features.Add(ReadFeature(name, index++, entry, assets));
            }

            return new RenderPipelineAsset(name, features);
        }
        catch (JsonException error)
        {
            // Only syntax errors arrive here; the FormatExceptions thrown while reading features
            // pass through with their own text.
            throw new FormatException($"Render pipeline '{name}': not JSON: {error.Message}", error);
        }
    }

    private static ScriptableRendererFeature ReadFeature(string document, int index, JsonElement entry, IAssetSource assets)
    {
        string where = $"Render pipeline '{document}', feature {index}";
        if (entry.ValueKind != JsonValueKind.Object || !entry.TryGetProperty("type", out JsonElement typeName) || typeName.ValueKind != JsonValueKind.String)
        {
            throw new FormatException($"{where}: a feature is an object with a \"type\" text.");
        }

        Type type = FindFeatureType(typeName.GetString()!) ?? throw new FormatException($"{where}: there is no renderer feature type '{typeName.GetString()}'.");
        // Needs a public parameterless constructor on the feature type.
        var feature = (ScriptableRendererFeature)Activator.CreateInstance(type)!;
        // The class name stands unless a "name" member replaces it in the loop below.
        feature.Name = type.Name;
        foreach (JsonProperty member in entry.EnumerateObject())
        {
            if (member.Name == "type")
            {
                continue;
            }

            if (member.Name == "name")
            {
                feature.Name = member.Value.ValueKind == JsonValueKind.String
                    ? member.Value.GetString()!
                    : throw new FormatException($"{where}: \"name\" must be a text.");
                continue;
            }

            SetField(feature, member, $"{where} ('{type.Name}')", assets);
        }

        return feature;
    }

    /// <summary>
    /// Matches public instance fields only, by exact case, so a property or a differently cased
    /// name is refused as unknown. "type" and "name" are special only at the top of a feature;
    /// inside a nested object they are looked up as ordinary fields.
    /// </summary>
    private static void SetField(object target, JsonProperty member, string where, IAssetSource assets)
    {
        FieldInfo field = target.GetType().GetField(member.Name, BindingFlags.Public | BindingFlags.Instance)
            ?? throw new FormatException($"{where}: there is no field '{member.Name}'.");
        field.SetValue(target, ReadValue(field.FieldType, member.Value, $"{where}, field '{member.Name}'", assets));
    }

    /// <summary>
    /// The field's type, not the JSON kind, chooses how the value is read. A mismatch makes the
    /// JSON getters or the enum parser throw, and the catch below turns that into one
    /// FormatException naming the field and the raw value. For example, 2.5 for an int field fails
    /// in GetInt32.
    /// </summary>
    private static object? ReadValue(Type type, JsonElement value, string where, IAssetSource assets)
    {
        try
        {
            if (type == typeof(bool))
            {
                return value.GetBoolean();
            }

            if (type == typeof(int))
            {
                return value.GetInt32();
            }

            if (type == typeof(float))
            {
                return value.GetSingle();
            }

            if (type == typeof(string))
            {
                return value.ValueKind == JsonValueKind.Null ? null : value.GetString();
            }

            if (type.IsEnum)
            {
                // A number is not checked against the enum's members: for a RenderPassEvent field
                // 500 gives AfterRenderingTransparents, while 475 is kept as a value between two
                // named events. A text must match a member's case.
                return value.ValueKind == JsonValueKind.Number
                    ? Enum.ToObject(type, value.GetInt32())
                    : Enum.Parse(type, value.GetString()!, ignoreCase: false);
            }

            if (type == typeof(Material))
            {
                if (value.ValueKind == JsonValueKind.Null)
                {
                    return null;
                }

                string asset = value.GetString()!;
                Material? material = assets.Load<Material>(asset);
                if (material is null)
                {
                    // Not an exception, unlike the other faults: the field is set to null and
                    // parsing goes on.
                    EngineLog.Error($"{where}: material '{asset}' is missing; the feature stays off.");
                }

                return material;
            }

            // Strings and materials are classes too, so their branches must come before this one.
            if (type.IsClass && value.ValueKind == JsonValueKind.Object && type.GetConstructor(Type.EmptyTypes) is not null)
            {
                object nested = Activator.CreateInstance(type)!;
                foreach (JsonProperty member in value.EnumerateObject())
                {
                    // A fault inside the nested object is caught again by this call, so its text
                    // ends up wrapped in the outer field's message.
                    SetField(nested, member, where, assets);
                }

                return nested;
            }
        }
        catch (Exception error) when (error is InvalidOperationException or FormatException or ArgumentException or OverflowException)
        {
            throw new FormatException($"{where}: the value {value.GetRawText()} does not fit a {type.Name} ({error.Message})", error);
        }

        // Reached when no branch takes the type, such as a double, or when a nested class field is
        // given something other than an object, null included.
        throw new FormatException($"{where}: a {type.Name} cannot be written in a pipeline document.");
    }

    /// <summary>
    /// Searches the assemblies loaded at this moment for the namespace-qualified, case-sensitive
    /// name and returns the first concrete subclass found. A type of that name that is abstract or
    /// no feature is passed over, and the search continues.
    /// </summary>
    private static Type? FindFeatureType(string fullName)
    {
        foreach (Assembly assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            Type? type = assembly.GetType(fullName, throwOnError: false);
            if (type is not null && type.IsSubclassOf(typeof(ScriptableRendererFeature)) && !type.IsAbstract)
            {
                return type;
            }
        }

        return null;
    }

    public override string ToString() => Name;
}
