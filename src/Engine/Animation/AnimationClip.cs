/*
 * Builds a clip from JSON and holds it for playing. Parse reads a standalone text and hands its
 * root element to Read, which assembly code can also call directly with an element it already has.
 * Read checks the clip's own fields, has ReadCurve build each curve and sorts the events. The
 * private constructor is called only at the end of Read, so a finished clip has a length that is
 * not negative, and its keys and events lie within that length. The first fault throws
 * AnimationDocumentException and no clip results.
 */
using System.Text.Json;

namespace KZ.Engine.Animation;

/// <summary>
/// A named clip: curves over time for objects under an animator, its length, whether it loops, and timed
/// events that call a component method on the animator's object by name with one text.
/// </summary>
public sealed class AnimationClip
{
    /// <summary>
    /// Curves keep document order, which is also the order in which they are posed; the animator's
    /// bindings index their targets by position in this list.
    /// </summary>
    private readonly ClipCurve[] curves;
    private readonly AnimationEvent[] events;

    /// <summary>
    /// Keeps the arrays it is given without copying them, so the caller must pass arrays that
    /// nothing else will change; Read passes fresh ones.
    /// </summary>
    private AnimationClip(string name, float length, bool loop, ClipCurve[] curves, AnimationEvent[] events)
    {
        Name = name;
        Length = length;
        Loop = loop;
        this.curves = curves;
        this.events = events;
    }

    public string Name { get; }

    /// <summary>The clip's length in seconds.</summary>
    public float Length { get; }

    /// <summary>Whether the clip loops (normalised time wraps); otherwise it holds its last pose.</summary>
    public bool Loop { get; }

    public IReadOnlyList<ClipCurve> Curves => curves;

    /// <summary>The events in time order.</summary>
    public IReadOnlyList<AnimationEvent> Events => events;

    /// <summary>Reads one clip document on its own; a fault names the document.</summary>
    public static AnimationClip Parse(string document, string json)
    {
        ArgumentNullException.ThrowIfNull(document);
        ArgumentNullException.ThrowIfNull(json);
        return Read(document, AnimationJson.ParseRoot(document, json));
    }

    /// <summary>
    /// Expects one clip element and names the clip in later faults, which is why the name is read
    /// before anything else. A missing length counts as 0, and then keys and events can stand only
    /// at time 0.
    /// </summary>
    internal static AnimationClip Read(string document, JsonElement clip)
    {
        if (clip.ValueKind != JsonValueKind.Object)
        {
            throw new AnimationDocumentException(document, "a clip is not an object");
        }

        string name = AnimationJson.String(document, clip, "name", "a clip");
        string where = $"clip '{name}'";
        float length = AnimationJson.Number(document, clip, "length", where, 0f);
        if (length < 0f)
        {
            throw new AnimationDocumentException(document, $"{where} has a negative length");
        }

        bool loop = AnimationJson.Bool(document, clip, "loop", where, false);
        var curves = new List<ClipCurve>();
        // A missing "curves" member gives an undefined element, which Items turns into an empty
        // sequence, so a clip with events alone is accepted.
        foreach (JsonElement curve in AnimationJson.Items(AnimationJson.Array(document, clip, "curves", where, required: false)))
        {
            curves.Add(ReadCurve(document, curve, where, length));
        }

        var events = new List<AnimationEvent>();
        foreach (JsonElement e in AnimationJson.Items(AnimationJson.Array(document, clip, "events", where, required: false)))
        {
            if (e.ValueKind != JsonValueKind.Object)
            {
                throw new AnimationDocumentException(document, $"{where}: an event is not an object");
            }

            // The time is read before the function name so that a fault about the name can tell
            // which event it was. A missing time means the start of the clip.
            float time = AnimationJson.Number(document, e, "time", $"{where}, an event", 0f);
            string function = AnimationJson.String(document, e, "function", $"{where}, the event at {time}s");
            // Both ends are allowed: in a clip of 2 seconds, events at 0 and at 2 pass and one at
            // 2.1 is refused.
            if (time < 0f || time > length)
            {
                throw new AnimationDocumentException(document, $"{where}: event '{function}' at {time}s lies outside the clip's {length}s");
            }

            // A missing parameter becomes an empty text, so the handler is not called with null.
            events.Add(new AnimationEvent(time, function, AnimationJson.String(document, e, "parameter", where, "")));
        }

        // A stable sort keeps events of one time in the order the document gives them.
        AnimationEvent[] sorted = [.. events.OrderBy(static e => e.Time)];
        return new AnimationClip(name, length, loop, [.. curves], sorted);
    }

    /// <summary>
    /// Reads one curve into parallel arrays with one slot per key. The length is needed to check
    /// key times, and clipWhere puts the clip's name in front of every fault.
    /// </summary>
    private static ClipCurve ReadCurve(string document, JsonElement curve, string clipWhere, float length)
    {
        if (curve.ValueKind != JsonValueKind.Object)
        {
            throw new AnimationDocumentException(document, $"{clipWhere}: a curve is not an object");
        }

        // A missing path becomes the empty path, which the animator's binding takes as its own
        // object.
        string path = AnimationJson.String(document, curve, "path", clipWhere, "");
        string propertyName = AnimationJson.String(document, curve, "property", $"{clipWhere}, curve '{path}'");
        // Property names must match exactly, case included; an unknown one refuses the clip
        // instead of dropping the curve.
        ClipProperty property = propertyName switch
        {
            "position.x" => ClipProperty.PositionX,
            "position.y" => ClipProperty.PositionY,
            "position.z" => ClipProperty.PositionZ,
            "rotation" => ClipProperty.Rotation,
            "scale.x" => ClipProperty.ScaleX,
            "scale.y" => ClipProperty.ScaleY,
            "color" => ClipProperty.Color,
            "sprite" => ClipProperty.Sprite,
            "active" => ClipProperty.Active,
            _ => throw new AnimationDocumentException(document, $"{clipWhere}, curve '{path}': unknown property '{propertyName}'"),
        };
        string where = $"{clipWhere}, curve '{path}' {propertyName}";
        JsonElement keys = AnimationJson.Array(document, curve, "keys", where, required: true);
        int count = keys.GetArrayLength();
        // A curve without keys would have no value to give when it is sampled, so it is refused
        // here.
        if (count == 0)
        {
            throw new AnimationDocumentException(document, $"{where} has no keys");
        }

        var times = new float[count];
        var values = new float[count];
        // Only a colour curve gets colour slots and only a sprite curve gets sprite slots. The
        // values array is always full size and stays at zeros for those two kinds.
        var colors = new Color[property == ClipProperty.Color ? count : 0];
        var sprites = new string[property == ClipProperty.Sprite ? count : 0];
        int i = 0;
        foreach (JsonElement key in keys.EnumerateArray())
        {
            if (key.ValueKind != JsonValueKind.Array || key.GetArrayLength() != 2)
            {
                throw new AnimationDocumentException(document, $"{where}: key {i} is not [time, value]");
            }

            times[i] = AnimationJson.Number(document, key[0], $"{where}: the time of key {i}");
            // Key times may repeat but not fall: 0, 1, 1 passes and 0, 1, 0.5 is refused. The test
            // on i keeps the first key from looking at an index before the array.
            if (times[i] < 0f || times[i] > length || (i > 0 && times[i] < times[i - 1]))
            {
                throw new AnimationDocumentException(document, $"{where}: key {i} at {times[i]}s is out of order or outside the clip");
            }

            JsonElement value = key[1];
            switch (property)
            {
                case ClipProperty.Color:
                    colors[i] = AnimationJson.ParseColor(document, value, $"{where}: key {i}");
                    break;
                case ClipProperty.Sprite:
                    sprites[i] = value.ValueKind == JsonValueKind.String ? value.GetString()! : throw new AnimationDocumentException(document, $"{where}: key {i} is not a sprite name");
                    break;
                case ClipProperty.Active:
                    // True and false are stored as 1 and 0, so an active curve shares the number
                    // array and needs none of its own.
                    values[i] = value.ValueKind switch
                    {
                        JsonValueKind.True => 1f,
                        JsonValueKind.False => 0f,
                        _ => throw new AnimationDocumentException(document, $"{where}: key {i} is not true or false"),
                    };
                    break;
                default:
                    // Positions, scales and the rotation all land here as plain finite numbers;
                    // the rotation is in degrees, which the animator converts when posing.
                    values[i] = AnimationJson.Number(document, value, $"{where}: key {i}");
                    break;
            }

            i++;
        }

        return new ClipCurve(path, property, times, values, colors, sprites);
    }
}
