using System.Numerics;
using KZ.Engine;
using KZ.Engine.UI;

/// <summary>
/// One animated target of an animation: its segments in authoring order and, once <see cref="Init()"/> has
/// run, the same segments split into four sorted tracks. Showing a frame walks each track for the segment
/// that covers it; a segment passed over between two steps still gets its end pose, so a fast step never
/// leaves a target short of where a segment ends.
/// </summary>
public sealed class KZAnimItem
{
    private const float DegreesToRadians = MathF.PI / 180f;

    // Key order is the order tracks are shown in, so a colour always follows the movement it belongs to.
    private static readonly string[] TrackNames = ["Position", "Scale", "Rotation", "Color"];

    public SceneObject? target;
    public string Name = "";
    public List<KZAnimItemData> ItemDataList = [];
    public float lastFrame = -1f;
    public Dictionary<string, List<KZAnimItemData>> Dic = [];

    // The tracks as Init built them, one after another in key order in one array of values, and where each
    // non-empty track ends: a step reads a target's segments from consecutive memory instead of following
    // a reference per segment, which is most of its cost when thousands of animations play.
    private Segment[] segments = [];
    private int[] trackEnds = [];

    // The colour role of the name it was worked out for; a renamed target is worked out again.
    private string? roleName;
    private ColourRole role;

    /// <summary>Builds the tracks afresh from <see cref="ItemDataList"/>.</summary>
    public void Init() => Init(null);

    /// <summary>Builds the tracks; segments that cannot be shown are left out and, for a named animation, reported.</summary>
    internal void Init(string? animationName)
    {
        var dic = new Dictionary<string, List<KZAnimItemData>>(TrackNames.Length);
        var built = new List<KZAnimItemData>[TrackNames.Length];
        for (int i = 0; i < TrackNames.Length; i++)
        {
            built[i] = [];
            dic.Add(TrackNames[i], built[i]);
        }

        for (int i = 0; i < ItemDataList.Count; i++)
        {
            KZAnimItemData? data = ItemDataList[i];
            string? fault = data is null ? "the segment is empty" : FaultOf(data);
            if (fault is not null)
            {
                if (animationName is not null)
                {
                    EngineLog.Error($"Animation \"{animationName}\", target \"{Name}\", segment {i} skipped: {fault}.");
                }

                continue;
            }

            int track = TrackOf(data!.AnimType);
            if (track >= 0)
            {
                built[track].Add(data);
            }
        }

        int shown = 0;
        for (int i = 0; i < built.Length; i++)
        {
            built[i].Sort(static (a, b) => a.CompareTo(b));
            shown += built[i].Count > 0 ? 1 : 0;
        }

        if (animationName is not null && target is null && ItemDataList.Count > 0)
        {
            EngineLog.Error($"Animation \"{animationName}\", target \"{Name}\" is missing: its segments are skipped.");
        }

        int total = 0;
        foreach (List<KZAnimItemData> track in built)
        {
            total += track.Count;
        }

        var values = new Segment[total];
        var ends = new int[shown];
        int next = 0;
        shown = 0;
        foreach (List<KZAnimItemData> track in built)
        {
            if (track.Count == 0)
            {
                continue;
            }

            foreach (KZAnimItemData data in track)
            {
                values[next++] = new Segment(data);
            }

            ends[shown++] = next;
        }

        Dic = dic;
        segments = values;
        trackEnds = ends;
    }

    /// <summary>Shows every track at <paramref name="frame"/>, then remembers the frame for the next call.</summary>
    public void UpdateDisplay(float frame)
    {
        Segment[] all = segments;
        int first = 0;
        for (int t = 0; t < trackEnds.Length; t++)
        {
            int end = trackEnds[t];
            for (int j = first; j < end; j++)
            {
                ref readonly Segment data = ref all[j];
                if (frame < data.BeginFrame)
                {
                    if (j == first)
                    {
                        // A reset to frame 0 shows the start pose, even when the first segment starts later.
                        if (frame == 0f)
                        {
                            Display(data.BeginFrame, in data);
                        }
                    }
                    else if (lastFrame < all[j - 1].EndFrame)
                    {
                        Display(all[j - 1].EndFrame, in all[j - 1]);
                    }

                    break;
                }

                if (frame <= data.EndFrame)
                {
                    Display(frame, in data);
                    break;
                }

                if (j == end - 1 && lastFrame < data.EndFrame)
                {
                    Display(data.EndFrame, in data);
                    break;
                }
            }

            first = end;
        }

        lastFrame = frame;
    }

    /// <summary>Applies one segment at a frame; a target without what the segment needs is left as it is.</summary>
    public void Display(float displayFrame, KZAnimItemData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var segment = new Segment(data);
        Display(displayFrame, in segment);
    }

    private void Display(float displayFrame, in Segment data)
    {
        SceneObject? sceneObject = target;
        if (sceneObject is null || sceneObject.IsDestroyed)
        {
            return;
        }

        float progress = (displayFrame - data.BeginFrame) / (float)(data.EndFrame - data.BeginFrame);
        float e = KZAnimEaseAction.GetEaseAction(data.AnimEaseMethod, progress);
        switch (data.AnimType)
        {
            case KZAnimType.Position:
                if (sceneObject.Transform is RectTransform rect)
                {
                    rect.AnchoredPosition = data.BeginV + ((data.EndV - data.BeginV) * e);
                }

                break;
            case KZAnimType.Scale:
                if (sceneObject.Transform is RectTransform scaled)
                {
                    Vector2 scale = data.BeginV + ((data.EndV - data.BeginV) * e);
                    scaled.LocalScale = new Vector3(scale, 1f);
                }

                break;
            case KZAnimType.Rotation:
                if (sceneObject.Transform is RectTransform rotated)
                {
                    float degrees = data.BeginF + (e * (data.EndF - data.BeginF));
                    rotated.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * DegreesToRadians);
                }

                break;
            case KZAnimType.Color:
                ApplyColor(sceneObject, Lerp(data.BeginC, data.EndC, e));
                break;
        }
    }

    /// <summary>The largest end frame of all segments, whatever they animate; 0 without segments.</summary>
    public int GetMaxFrameNum()
    {
        int max = 0;
        for (int i = 0; i < ItemDataList.Count; i++)
        {
            if (ItemDataList[i] is { } data && data.EndFrame > max)
            {
                max = data.EndFrame;
            }
        }

        return max;
    }

    public string UpdateName()
    {
        if (target is not null)
        {
            Name = target.Name;
        }

        return Name;
    }

    public KZJSONAnimItem GetData()
    {
        var json = new KZJSONAnimItem { Name = Name, ItemDataList = new List<KZJSONAnimItemData>(ItemDataList.Count) };
        for (int i = 0; i < ItemDataList.Count; i++)
        {
            if (ItemDataList[i] is { } data)
            {
                json.ItemDataList.Add(data.GetData());
            }
        }

        return json;
    }

    /// <summary>Replaces the segments (the tracks are rebuilt by the next <see cref="Init()"/>); a bad segment throws and nothing is replaced.</summary>
    public void SetData(KZJSONAnimItem json)
    {
        ArgumentNullException.ThrowIfNull(json);
        List<KZJSONAnimItemData> source = json.ItemDataList ?? [];
        var list = new List<KZAnimItemData>(source.Count);
        for (int i = 0; i < source.Count; i++)
        {
            var data = new KZAnimItemData();
            try
            {
                data.SetData(source[i] ?? throw new FormatException("the segment is null"));
            }
            catch (FormatException error)
            {
                throw new FormatException($"target \"{json.Name}\", segment {i}: {error.Message}", error);
            }

            list.Add(data);
        }

        Name = json.Name ?? "";
        ItemDataList = list;
    }

    private static string? FaultOf(KZAnimItemData data)
    {
        if (!Enum.IsDefined(data.AnimType))
        {
            return $"unknown type {(int)data.AnimType}";
        }

        if (!Enum.IsDefined(data.AnimEaseMethod))
        {
            return $"unknown curve {(int)data.AnimEaseMethod}";
        }

        return data.BeginFrame > data.EndFrame ? $"frames out of order ({data.BeginFrame} after {data.EndFrame})" : null;
    }

    private static int TrackOf(KZAnimType type) => type switch
    {
        KZAnimType.Position => 0,
        KZAnimType.Scale => 1,
        KZAnimType.Rotation => 2,
        KZAnimType.Color => 3,
        _ => -1,
    };

    // Unclamped, so a curve that overshoots overshoots the colour too.
    private static Color Lerp(Color from, Color to, float e) => new(
        from.R + ((to.R - from.R) * e),
        from.G + ((to.G - from.G) * e),
        from.B + ((to.B - from.B) * e),
        from.A + ((to.A - from.A) * e));

    /// <summary>
    /// The graphic the target's name prefix names takes the whole colour; then every graphic on the target and
    /// its active descendants takes its alpha and keeps its own tint, so a button fades its children with it.
    /// The engine's one label kind stands for both the text and the rich-text label.
    /// </summary>
    private void ApplyColor(SceneObject sceneObject, Color color)
    {
        string name = sceneObject.Name;
        if (!ReferenceEquals(name, roleName))
        {
            role = RoleOf(name);
            roleName = name;
        }

        bool given = role == ColourRole.None;
        IReadOnlyList<Component> components = sceneObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            Component component = components[i];
            if (component.IsDestroyed)
            {
                continue;
            }

            // The first graphic of the named kind takes the whole colour, as looking it up by type would find it.
            if (!given && ((role == ColourRole.Image && component is Image) || (role == ColourRole.Label && component is Label)))
            {
                ((Graphic)component).Color = color;
                given = true;
            }
            else if (component is Image or Label)
            {
                var graphic = (Graphic)component;
                graphic.Color = graphic.Color with { A = color.A };
            }
        }

        AlphaOfChildren(sceneObject.Transform, color.A);
    }

    /// <summary>Which graphic of a target takes a segment's whole colour, told by the first four letters of its name.</summary>
    private static ColourRole RoleOf(string name)
    {
        if (name.Length < 4 || name[3] != '_')
        {
            return ColourRole.None;
        }

        ReadOnlySpan<char> prefix = name.AsSpan(0, 3);
        if (prefix is "Img" or "img" or "Btn" or "btn")
        {
            return ColourRole.Image;
        }

        return prefix is "Tex" or "tex" or "Tmp" or "tmp" ? ColourRole.Label : ColourRole.None;
    }

    private static void AlphaOfChildren(Transform transform, float alpha)
    {
        for (int i = 0; i < transform.ChildCount; i++)
        {
            SceneObject child = transform.GetChild(i).SceneObject;
            if (child.ActiveSelf)
            {
                ApplyAlpha(child, alpha);
            }
        }
    }

    private static void ApplyAlpha(SceneObject sceneObject, float alpha)
    {
        IReadOnlyList<Component> components = sceneObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Image or Label && !components[i].IsDestroyed)
            {
                var graphic = (Graphic)components[i];
                graphic.Color = graphic.Color with { A = alpha };
            }
        }

        AlphaOfChildren(sceneObject.Transform, alpha);
    }

    /// <summary>A copy of one segment's values, taken when the tracks are built.</summary>
    private readonly struct Segment(KZAnimItemData data)
    {
        public readonly KZAnimType AnimType = data.AnimType;
        public readonly KZAnimEaseMethod AnimEaseMethod = data.AnimEaseMethod;
        public readonly int BeginFrame = data.BeginFrame;
        public readonly int EndFrame = data.EndFrame;
        public readonly Vector2 BeginV = data.BeginV;
        public readonly Vector2 EndV = data.EndV;
        public readonly float BeginF = data.BeginF;
        public readonly float EndF = data.EndF;
        public readonly Color BeginC = data.BeginC;
        public readonly Color EndC = data.EndC;
    }

    private enum ColourRole
    {
        None,
        Image,
        Label,
    }
}
