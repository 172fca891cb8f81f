/*
 * Turns the text of a particle document into settings on a ParticleSystem in two stages. Read
 * checks one property and returns an action that holds its parsed value; Apply collects these
 * actions and runs them only after the last property has passed. Faults found on the way are built
 * by Fault as FormatException, the type ParticleSystem.Load catches to log the message and return
 * false. Settings the document does not name keep their values.
 */
using System.Numerics;
using System.Text.Json;
using KZ.Engine.Content;

namespace KZ.Engine.Rendering;

/// <summary>
/// Reads a particle document onto a system: {"duration", "loop", "rate", "bursts": [{"time", "count"}],
/// "lifetime", "speed", "size" (a number or [min, max]), "color" ("#rrggbbaa" or [from, to]), "gravity": [x, y],
/// "shape" ("point", "circle", "cone", "box"), "radius", "angle", "box": [w, h], "space" ("local", "world"),
/// "maxParticles", "seed", "sizeOverLifetime": [[t, factor], ...], "colorOverLifetime": [[t, "#rrggbbaa"], ...]}.
/// The whole document is read before anything is applied, so a faulty one changes nothing.
/// </summary>
internal static class ParticleDocument
{
    public static void Apply(ParticleSystem system, string documentName, string json)
    {
        // The actions run after the using declaration has disposed the document, so they must
        // capture parsed values: reading a JsonElement by then would throw.
        var pending = new List<Action<ParticleSystem>>();
        try
        {
            using JsonDocument document = JsonDocument.Parse(json);
            JsonElement root = document.RootElement;
            // A list or a bare number is valid JSON too, and EnumerateObject would throw an
            // InvalidOperationException on it, which Load does not catch.
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw Fault(documentName, "the document is not a JSON object.");
            }

            foreach (JsonProperty p in root.EnumerateObject())
            {
                pending.Add(Read(documentName, p));
            }
        }
        catch (JsonException error)
        {
            // Only the parser's errors come here; a FormatException thrown by Read passes this
            // catch unchanged.
            throw Fault(documentName, "not JSON: " + error.Message);
        }

        // Actions run in document order, so when a name appears twice the later value stays.
        foreach (Action<ParticleSystem> apply in pending)
        {
            apply(system);
        }
    }

    /// <summary>
    /// Does not touch the system: it either returns the action that will set one property or
    /// throws. Names and words match by exact case, so "Rate" is unknown.
    /// </summary>
    private static Action<ParticleSystem> Read(string doc, JsonProperty p)
    {
        JsonElement v = p.Value;
        switch (p.Name)
        {
            case "duration":
            {
                // Zero is refused, but a tiny duration passes; EmitOver then uses at least 0.001
                // seconds for a cycle.
                float d = Positive(doc, p);
                return s => s.Duration = d;
            }

            case "loop":
            {
                bool loop = v.ValueKind switch
                {
                    JsonValueKind.True => true,
                    JsonValueKind.False => false,
                    _ => throw Fault(doc, "\"loop\" is not true or false."),
                };
                return s => s.Loop = loop;
            }

            case "rate":
            {
                float rate = NotNegative(doc, p);
                return s => s.EmissionRate = rate;
            }

            case "bursts":
            {
                var bursts = new List<ParticleBurst>();
                foreach (JsonElement b in Array(doc, p))
                {
                    // The kind is tested first because TryGetProperty throws on anything but an
                    // object. A count of 2.5 fails in IsInt. Other names inside a burst are
                    // ignored, unlike unknown names at the top level.
                    if (b.ValueKind != JsonValueKind.Object || !b.TryGetProperty("time", out JsonElement t) || !IsFloat(t, out float time) || time < 0f
                        || !b.TryGetProperty("count", out JsonElement c) || !IsInt(c, out int count) || count < 0)
                    {
                        throw Fault(doc, $"burst {bursts.Count} needs a \"time\" of 0 or more and a whole \"count\" of 0 or more.");
                    }

                    bursts.Add(new ParticleBurst(time, count));
                }

                return s =>
                {
                    // Bursts has no setter, so its list is emptied and refilled: the document's
                    // bursts replace the old ones, and an empty list removes them. Their order is
                    // free, since EmitBursts checks each burst's time.
                    s.Bursts.Clear();
                    s.Bursts.AddRange(bursts);
                };
            }

            case "lifetime":
            {
                // A lifetime of 0 passes here; Spawn raises it to 0.0001 seconds, so that Render
                // can divide the age by it.
                MinMax m = Range(doc, p);
                return s => s.StartLifetime = m;
            }

            case "speed":
            {
                MinMax m = Range(doc, p);
                return s => s.StartSpeed = m;
            }

            case "size":
            {
                MinMax m = Range(doc, p);
                return s => s.StartSize = m;
            }

            case "color":
            {
                if (v.ValueKind == JsonValueKind.String)
                {
                    Color c = ColorOf(doc, v, "\"color\"");
                    // Both ends get the one colour, otherwise a StartColorMax set earlier would
                    // still vary the picks.
                    return s => (s.StartColor, s.StartColorMax) = (c, c);
                }

                JsonElement[] pair = Array(doc, p);
                if (pair.Length != 2)
                {
                    throw Fault(doc, "\"color\" needs one colour or two.");
                }

                Color from = ColorOf(doc, pair[0], "\"color\"");
                Color to = ColorOf(doc, pair[1], "\"color\"");
                return s => (s.StartColor, s.StartColorMax) = (from, to);
            }

            case "gravity":
            {
                // Either sign is allowed; y points up, so [0, -9.8] pulls particles down.
                Vector2 g = Pair(doc, p);
                return s => s.Gravity = g;
            }

            case "box":
            {
                // Full width and height, centred on the emitter: [4, 2] starts particles from -2
                // to 2 across and from -1 to 1 up.
                Vector2 box = Pair(doc, p);
                if (box.X < 0f || box.Y < 0f)
                {
                    throw Fault(doc, "\"box\" cannot be negative.");
                }

                return s => s.ShapeBox = box;
            }

            case "shape":
            {
                ParticleShape shape = Word(doc, p) switch
                {
                    "point" => ParticleShape.Point,
                    "circle" => ParticleShape.Circle,
                    "cone" => ParticleShape.Cone,
                    "box" => ParticleShape.Box,
                    string other => throw Fault(doc, $"shape '{other}' is none of point, circle, cone, box."),
                };
                return s => s.Shape = shape;
            }

            case "space":
            {
                ParticleSpace space = Word(doc, p) switch
                {
                    "local" => ParticleSpace.Local,
                    "world" => ParticleSpace.World,
                    string other => throw Fault(doc, $"space '{other}' is neither local nor world."),
                };
                return s => s.SimulationSpace = space;
            }

            case "radius":
            {
                float r = NotNegative(doc, p);
                return s => s.ShapeRadius = r;
            }

            case "angle":
            {
                // Degrees to either side of straight up: 25 spreads a cone's particles from -25 to
                // 25.
                float a = NotNegative(doc, p);
                return s => s.ShapeAngle = a;
            }

            case "maxParticles":
            {
                // A bound on what a document may ask for: each particle costs about 150 bytes.
                if (!IsInt(v, out int max) || max < 0 || max > 1_000_000)
                {
                    throw Fault(doc, "\"maxParticles\" needs a whole number from 0 to 1,000,000.");
                }

                // Setting this removes the live particles, even when the number is unchanged. At
                // the upper bound the arrays take about 150 MB.
                return s => s.MaxParticles = max;
            }

            case "seed":
            {
                // Zero is accepted because Play swaps it for a fixed non-zero start; the generator
                // would otherwise return 0 forever. A new seed takes hold when Play next starts a
                // system that is not emitting.
                if (!IsUInt(v, out uint seed))
                {
                    throw Fault(doc, "\"seed\" needs a whole number from 0 to 4,294,967,295.");
                }

                return s => s.Seed = seed;
            }

            case "sizeOverLifetime":
            {
                JsonElement[] keys = Array(doc, p);
                var parsed = new (float, float)[keys.Length];
                for (int i = 0; i < keys.Length; i++)
                {
                    // The length is checked before the elements are indexed, since an index past
                    // the end would throw an exception that Load does not catch.
                    if (keys[i].ValueKind != JsonValueKind.Array || keys[i].GetArrayLength() != 2
                        || !IsFloat(keys[i][0], out float t) || !IsFloat(keys[i][1], out float f))
                    {
                        throw Fault(doc, $"\"sizeOverLifetime\" key {i} needs [time, factor].");
                    }

                    parsed[i] = (t, f);
                }

                // The curve's constructor checks for an empty list and for key order: times 0,
                // 0.6, 0.4 fail at key 2.
                ParticleCurve curve = Build(doc, "sizeOverLifetime", () => new ParticleCurve(parsed));
                return s => s.SizeOverLifetime = curve;
            }

            case "colorOverLifetime":
            {
                JsonElement[] keys = Array(doc, p);
                var parsed = new (float, Color)[keys.Length];
                for (int i = 0; i < keys.Length; i++)
                {
                    if (keys[i].ValueKind != JsonValueKind.Array || keys[i].GetArrayLength() != 2 || !IsFloat(keys[i][0], out float t))
                    {
                        throw Fault(doc, $"\"colorOverLifetime\" key {i} needs [time, \"#rrggbbaa\"].");
                    }

                    // The key's index goes into the text passed to ColorOf, so a bad colour is
                    // reported with its place in the list.
                    parsed[i] = (t, ColorOf(doc, keys[i][1], $"\"colorOverLifetime\" key {i}"));
                }

                ParticleGradient gradient = Build(doc, "colorOverLifetime", () => new ParticleGradient(parsed));
                return s => s.ColorOverLifetime = gradient;
            }

            default:
                // A misspelt name refuses the document instead of being silently skipped, so a new
                // setting needs a case of its own above.
                throw Fault(doc, $"unknown setting \"{p.Name}\".");
        }
    }

    /// <summary>
    /// Turns the ArgumentException of a curve or gradient constructor into a Fault; unconverted, it
    /// would escape Load instead of being logged.
    /// </summary>
    private static T Build<T>(string doc, string what, Func<T> make)
    {
        try
        {
            return make();
        }
        catch (ArgumentException error)
        {
            throw Fault(doc, $"\"{what}\": {error.Message}");
        }
    }

    /// <summary>
    /// A number too large for a float, such as 1e39, can be read as infinity, hence the finite test
    /// after IsFloat.
    /// </summary>
    private static float Number(string doc, JsonProperty p) =>
        IsFloat(p.Value, out float value) && float.IsFinite(value) ? value : throw Fault(doc, $"\"{p.Name}\" is not a number.");

    private static float NotNegative(string doc, JsonProperty p)
    {
        float value = Number(doc, p);
        return value >= 0f ? value : throw Fault(doc, $"\"{p.Name}\" cannot be negative ({value}).");
    }

    private static float Positive(string doc, JsonProperty p)
    {
        float value = Number(doc, p);
        return value > 0f ? value : throw Fault(doc, $"\"{p.Name}\" must be more than 0 ({value}).");
    }

    /// <summary>
    /// A single number becomes equal bounds, so 3 gives a constant 3. With [2, 5], a random pick of
    /// 0.5 gives 3.5. Equal bounds in a list pass; [5, 2] is refused.
    /// </summary>
    private static MinMax Range(string doc, JsonProperty p)
    {
        if (p.Value.ValueKind == JsonValueKind.Number)
        {
            return new MinMax(NotNegative(doc, p));
        }

        JsonElement[] pair = Array(doc, p);
        if (pair.Length != 2 || !IsFloat(pair[0], out float min) || !IsFloat(pair[1], out float max) || min < 0f || max < min)
        {
            throw Fault(doc, $"\"{p.Name}\" needs a number or [min, max] with 0 <= min <= max.");
        }

        return new MinMax(min, max);
    }

    private static Vector2 Pair(string doc, JsonProperty p)
    {
        JsonElement[] pair = Array(doc, p);
        return pair.Length == 2 && IsFloat(pair[0], out float x) && IsFloat(pair[1], out float y)
            ? new Vector2(x, y)
            : throw Fault(doc, $"\"{p.Name}\" needs [x, y].");
    }

    /// <summary>
    /// Copies the elements out so callers can check the length and index them. They still read from
    /// the document and are usable only until Apply disposes it.
    /// </summary>
    private static JsonElement[] Array(string doc, JsonProperty p)
    {
        if (p.Value.ValueKind != JsonValueKind.Array)
        {
            throw Fault(doc, $"\"{p.Name}\" is not a list.");
        }

        var items = new JsonElement[p.Value.GetArrayLength()];
        int i = 0;
        foreach (JsonElement e in p.Value.EnumerateArray())
        {
            items[i++] = e;
        }

        return items;
    }

    /// <summary>
    /// GetString returns null only for a JSON null, which the kind test has already refused.
    /// </summary>
    private static string Word(string doc, JsonProperty p) =>
        p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : throw Fault(doc, $"\"{p.Name}\" is not a text.");

    private static Color ColorOf(string doc, JsonElement value, string where) =>
        value.ValueKind == JsonValueKind.String && ColorText.TryParse(value.GetString(), out Color c)
            ? c
            : throw Fault(doc, $"{where} is not a colour \"#rrggbb\" or \"#rrggbbaa\".");

    // The number readers throw for any other kind of value; a wrong kind is a fault of the document, named as such.
    private static bool IsFloat(JsonElement e, out float value)
    {
        // The out value must be set first, because TryGetSingle is skipped when the kind test
        // fails.
        value = 0f;
        return e.ValueKind == JsonValueKind.Number && e.TryGetSingle(out value);
    }

    /// <summary>
    /// False for a fraction or a number outside the range of int, as well as for other kinds of
    /// value.
    /// </summary>
    private static bool IsInt(JsonElement e, out int value)
    {
        value = 0;
        return e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out value);
    }

    private static bool IsUInt(JsonElement e, out uint value)
    {
        value = 0;
        return e.ValueKind == JsonValueKind.Number && e.TryGetUInt32(out value);
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write throw inside switch arms
    /// and conditional expressions.
    /// </summary>
    private static FormatException Fault(string documentName, string fault) => new($"Particle system '{documentName}': {fault}");
}
