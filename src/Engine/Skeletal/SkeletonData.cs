/*
 * Turns a skeleton's JSON text into one object whose cross-references are list positions instead
 * of names. Parse is the way in, as the constructor is private: it reads bones, attachments, slots
 * and then animations, because each stage looks names up in lists filled before it. ReadAnimation
 * handles one animation, passing bone keys to AddKeys and reading attachment keys and events
 * itself. The working lists are local to a call, and a fault throws before a SkeletonData exists,
 * so no caller sees a half-read one.
 */
using System.Text.Json;
using KZ.Engine.Animation;

namespace KZ.Engine.Skeletal;

/// <summary>
/// A skeleton document read whole: bones (each after its parent), slots in draw order, sprite attachments and
/// named animations. A malformed document, or one naming a bone, slot or attachment it does not define, is
/// refused with an <see cref="AnimationDocumentException"/> that names the document and the fault.
/// </summary>
public sealed class SkeletonData
{
    /// <summary>
    /// Keeps the arrays without checking them, so the indexes inside them must already be resolved
    /// against these same arrays, as Parse does.
    /// </summary>
    private SkeletonData(string name, BoneData[] bones, SlotData[] slots, AttachmentData[] attachments, SkeletalAnimation[] animations)
    {
        Name = name;
        Bones = bones;
        Slots = slots;
        Attachments = attachments;
        Animations = animations;
    }

    public string Name { get; }

    /// <summary>
    /// A bone's position here is the index that child bones, slots and timelines hold, so
    /// reordering would break them. A parent has a lower index than its children, so one forward
    /// pass meets parents first.
    /// </summary>
    public IReadOnlyList<BoneData> Bones { get; }

    public IReadOnlyList<SlotData> Slots { get; }

    /// <summary>
    /// Positions here are what a slot's Attachment and the values of attachment timelines refer to,
    /// with -1 for none.
    /// </summary>
    public IReadOnlyList<AttachmentData> Attachments { get; }

    public IReadOnlyList<SkeletalAnimation> Animations { get; }

    /// <summary>
    /// Matches the exact name, case included, and returns null when there is none. Parse refuses
    /// repeated names, so the first match is the only one.
    /// </summary>
    public SkeletalAnimation? FindAnimation(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        for (int i = 0; i < Animations.Count; i++)
        {
            if (Animations[i].Name == name)
            {
                return Animations[i];
            }
        }

        return null;
    }

    public static SkeletonData Parse(string document, string json)
    {
        ArgumentNullException.ThrowIfNull(document);
        ArgumentNullException.ThrowIfNull(json);
        JsonElement root = AnimationJson.ParseRoot(document, json);
        var bones = new List<BoneData>();
        foreach (JsonElement b in AnimationJson.Items(AnimationJson.Array(document, root, "bones", "the skeleton", required: true)))
        {
            // Object runs before the name is read, so an entry of another JSON kind is refused
            // here and the later reads of b can rely on it.
            string name = AnimationJson.String(document, Object(document, b, "a bone"), "name", "a bone");
            string where = $"bone '{name}'";
            string parentName = AnimationJson.String(document, b, "parent", where, "");
            // Only bones already read are searched, so a parent that is missing, listed later or
            // the bone itself is not found and is refused below; this also rules out cycles. With
            // "root" listed first, an "arm" whose parent is "root" gets 0, while "root", naming no
            // parent, gets -1.
            int parent = parentName.Length == 0 ? -1 : bones.FindIndex(x => x.Name == parentName);
            if (parentName.Length > 0 && parent < 0)
            {
                throw new AnimationDocumentException(document, $"{where} names the missing bone '{parentName}' as its parent (parents come first)");
            }

            // Names must be unique because later lookups use FindIndex, which would only ever
            // reach the first of two bones with one name.
            if (bones.Exists(x => x.Name == name))
            {
                throw new AnimationDocumentException(document, $"{where} is given twice");
            }

            bones.Add(new BoneData(
                name,
                parent,
                AnimationJson.Number(document, b, "x", where, 0f),
                AnimationJson.Number(document, b, "y", where, 0f),
                AnimationJson.Number(document, b, "rotation", where, 0f),
                AnimationJson.Number(document, b, "scaleX", where, 1f),
                AnimationJson.Number(document, b, "scaleY", where, 1f)));
        }

        if (bones.Count == 0)
        {
            throw new AnimationDocumentException(document, "the skeleton has no bones");
        }

        var attachments = new List<AttachmentData>();
        foreach (JsonElement a in AnimationJson.Items(AnimationJson.Array(document, root, "attachments", "the skeleton", required: false)))
        {
            string name = AnimationJson.String(document, Object(document, a, "an attachment"), "name", "an attachment");
            string where = $"attachment '{name}'";
            if (attachments.Exists(x => x.Name == name))
            {
                throw new AnimationDocumentException(document, $"{where} is given twice");
            }

            // The sprite falls back to the attachment's own name, so the member is needed only
            // where the two differ.
            attachments.Add(new AttachmentData(
                name,
                AnimationJson.String(document, a, "sprite", where, name),
                AnimationJson.Number(document, a, "x", where, 0f),
                AnimationJson.Number(document, a, "y", where, 0f),
                AnimationJson.Number(document, a, "rotation", where, 0f),
                AnimationJson.Number(document, a, "scale", where, 1f)));
        }

        var slots = new List<SlotData>();
        foreach (JsonElement s in AnimationJson.Items(AnimationJson.Array(document, root, "slots", "the skeleton", required: false)))
        {
            string name = AnimationJson.String(document, Object(document, s, "a slot"), "name", "a slot");
            string where = $"slot '{name}'";
            // A slot must name a bone that exists, whereas its attachment may be left out, which
            // gives -1 and an empty slot.
            int bone = BoneIndex(document, bones, AnimationJson.String(document, s, "bone", where), where);
            string attachmentName = AnimationJson.String(document, s, "attachment", where, "");
            int attachment = AttachmentIndex(document, attachments, attachmentName, where);
            Color color = s.TryGetProperty("color", out JsonElement c) ? AnimationJson.ParseColor(document, c, $"{where}: the colour") : Color.White;
            if (slots.Exists(x => x.Name == name))
            {
                throw new AnimationDocumentException(document, $"{where} is given twice");
            }

            slots.Add(new SlotData(name, bone, attachment, color));
        }

        var animations = new List<SkeletalAnimation>();
        foreach (JsonElement a in AnimationJson.Items(AnimationJson.Array(document, root, "animations", "the skeleton", required: false)))
        {
            SkeletalAnimation animation = ReadAnimation(document, Object(document, a, "an animation"), bones, slots, attachments);
            // The check needs the name that ReadAnimation returns, so a fault inside a repeated
            // animation is reported before the repetition.
            if (animations.Exists(x => x.Name == animation.Name))
            {
                throw new AnimationDocumentException(document, $"animation '{animation.Name}' is given twice");
            }

            animations.Add(animation);
        }

        return new SkeletonData(document, [.. bones], [.. slots], [.. attachments], [.. animations]);
    }

    /// <summary>
    /// Hands the value back so the check can sit inside another call's arguments. Without it,
    /// TryGetProperty on a non-object would throw InvalidOperationException, which does not name
    /// the document.
    /// </summary>
    private static JsonElement Object(string document, JsonElement value, string what) =>
        value.ValueKind == JsonValueKind.Object ? value : throw new AnimationDocumentException(document, what + " is not an object");

    private static int BoneIndex(string document, List<BoneData> bones, string name, string where)
    {
        int index = bones.FindIndex(x => x.Name == name);
        return index >= 0 ? index : throw new AnimationDocumentException(document, $"{where} names the missing bone '{name}'");
    }

    /// <summary>
    /// An empty name means no attachment and gives -1; an unknown name throws, so a misspelling
    /// cannot pass for an empty slot.
    /// </summary>
    private static int AttachmentIndex(string document, List<AttachmentData> attachments, string name, string where)
    {
        if (name.Length == 0)
        {
            return -1;
        }

        int index = attachments.FindIndex(x => x.Name == name);
        return index >= 0 ? index : throw new AnimationDocumentException(document, $"{where} names the missing attachment '{name}'");
    }

    /// <summary>
    /// Builds one animation against the finished lists. The length comes from the document and is
    /// not stretched to fit the keys: it is the upper bound for key and event times, so when it is
    /// left out and defaults to 0, only times of 0 are accepted.
    /// </summary>
    private static SkeletalAnimation ReadAnimation(string document, JsonElement a, List<BoneData> bones, List<SlotData> slots, List<AttachmentData> attachments)
    {
        string name = AnimationJson.String(document, a, "name", "an animation");
        string where = $"animation '{name}'";
        float length = AnimationJson.Number(document, a, "length", where, 0f);
        // Zero is allowed and makes a still pose; TrackEntry.AnimationTime returns 0 for such a
        // length instead of dividing by it.
        if (length < 0f)
        {
            throw new AnimationDocumentException(document, $"{where} has a negative length");
        }

        var timelines = new List<SkeletalTimeline>();
        foreach (JsonElement b in AnimationJson.Items(AnimationJson.Array(document, a, "bones", where, required: false)))
        {
            string boneName = AnimationJson.String(document, Object(document, b, $"{where}: a bone timeline"), "bone", where);
            string bWhere = $"{where}, bone '{boneName}'";
            int bone = BoneIndex(document, bones, boneName, where);
            // The number after the bone index is how many values follow the time in each key: one
            // angle for rotate, x and y for the others. Each member is optional and gives its own
            // timeline.
            AddKeys(document, timelines, b, "rotate", SkeletalTimelineKind.Rotate, bone, 1, length, bWhere);
            AddKeys(document, timelines, b, "translate", SkeletalTimelineKind.Translate, bone, 2, length, bWhere);
            AddKeys(document, timelines, b, "scale", SkeletalTimelineKind.Scale, bone, 2, length, bWhere);
        }

        foreach (JsonElement s in AnimationJson.Items(AnimationJson.Array(document, a, "attachments", where, required: false)))
        {
            string slotName = AnimationJson.String(document, Object(document, s, $"{where}: an attachment timeline"), "slot", where);
            string sWhere = $"{where}, slot '{slotName}'";
            int slot = slots.FindIndex(x => x.Name == slotName);
            if (slot < 0)
            {
                throw new AnimationDocumentException(document, $"{where} names the missing slot '{slotName}'");
            }

            JsonElement keys = AnimationJson.Array(document, s, "keys", sWhere, required: true);
            var times = new List<float>();
            var values = new List<float>();
            foreach (JsonElement key in keys.EnumerateArray())
            {
                if (key.ValueKind != JsonValueKind.Array || key.GetArrayLength() != 2)
                {
                    throw new AnimationDocumentException(document, $"{sWhere}: a key is not [time, attachment]");
                }

                times.Add(KeyTime(document, key[0], times, length, sWhere));
                // A null attachment becomes the empty name and so -1, which hides the slot's
                // attachment from that key on. A key [0.5, null] stores time 0.5 and value -1; one
                // naming the third attachment stores 2.
                string attachment = key[1].ValueKind == JsonValueKind.Null ? "" : key[1].ValueKind == JsonValueKind.String ? key[1].GetString()! : throw new AnimationDocumentException(document, $"{sWhere}: a key's attachment is not a name or null");
                values.Add(AttachmentIndex(document, attachments, attachment, sWhere));
            }

            if (times.Count == 0)
            {
                throw new AnimationDocumentException(document, $"{sWhere} has no keys");
            }

            // Attachment indexes travel as floats to fit the timeline's value array. The second
            // value array has no use for this kind and is filled with zeros to keep it as long as
            // the first.
            timelines.Add(new SkeletalTimeline(SkeletalTimelineKind.Attachment, slot, [.. times], [.. values], new float[values.Count]));
        }

        var events = new List<SkeletalEventData>();
        foreach (JsonElement e in AnimationJson.Items(AnimationJson.Array(document, a, "events", where, required: false)))
        {
            float time = AnimationJson.Number(document, Object(document, e, $"{where}: an event"), "time", where, 0f);
            // The time is read first so that an event without a function name can still be pointed
            // out by its time.
            string function = AnimationJson.String(document, e, "function", $"{where}, the event at {time}s");
            // Both ends count as inside, so an event may sit at exactly 0 or exactly the length.
            if (time < 0f || time > length)
            {
                throw new AnimationDocumentException(document, $"{where}: event '{function}' at {time}s lies outside the animation's {length}s");
            }

            events.Add(new SkeletalEventData(time, function, AnimationJson.String(document, e, "parameter", where, "")));
        }

        // Events, unlike keys, may be listed in any order and are sorted by time here. List.Sort
        // does not promise to keep events of equal time in document order.
        events.Sort(static (x, y) => x.Time.CompareTo(y.Time));
        return new SkeletalAnimation(name, length, [.. timelines], [.. events]);
    }

    /// <summary>
    /// Must run before the new time is added, so that the last item of the list is the previous
    /// key. Equal times pass, which allows a sudden jump: with length 1 and a previous key at 0.5,
    /// a key at 0.5 is accepted, while 0.4 and 1.2 are refused.
    /// </summary>
    private static float KeyTime(string document, JsonElement value, List<float> before, float length, string where)
    {
        float time = AnimationJson.Number(document, value, $"{where}: a key's time");
        if (time < 0f || time > length || (before.Count > 0 && time < before[^1]))
        {
            throw new AnimationDocumentException(document, $"{where}: the key at {time}s is out of order or outside the animation");
        }

        return time;
    }

    /// <summary>
    /// Splits keys into parallel lists of times, first values and second values, where one position
    /// is one key. A rotate key [0.5, 90] gives 0.5, 90 and 0; a translate key [0.5, 3, 4] gives
    /// 0.5, 3 and 4.
    /// </summary>
    private static void AddKeys(string document, List<SkeletalTimeline> timelines, JsonElement owner, string member, SkeletalTimelineKind kind, int bone, int width, float length, string where)
    {
        if (!owner.TryGetProperty(member, out JsonElement keys))
        {
            return;
        }

        // A missing member adds nothing, but an empty list is refused, so a timeline made here has
        // at least one key.
        if (keys.ValueKind != JsonValueKind.Array || keys.GetArrayLength() == 0)
        {
            throw new AnimationDocumentException(document, $"{where}: \"{member}\" is not a list of keys");
        }

        var times = new List<float>();
        var a = new List<float>();
        var b = new List<float>();
        foreach (JsonElement key in keys.EnumerateArray())
        {
            if (key.ValueKind != JsonValueKind.Array || key.GetArrayLength() != width + 1)
            {
                throw new AnimationDocumentException(document, $"{where}: a \"{member}\" key is not [time{(width == 1 ? ", value" : ", x, y")}]");
            }

            times.Add(KeyTime(document, key[0], times, length, $"{where} {member}"));
            a.Add(AnimationJson.Number(document, key[1], $"{where}: a \"{member}\" value"));
            b.Add(width == 2 ? AnimationJson.Number(document, key[2], $"{where}: a \"{member}\" value") : 0f);
        }

        timelines.Add(new SkeletalTimeline(kind, bone, [.. times], [.. a], [.. b]));
    }
}
