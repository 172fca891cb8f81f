using System.Numerics;
using System.Reflection;
using KZ.Engine.Animation;
using KZ.Engine.Content;
using KZ.Engine.Documents;
using KZ.Engine.Rendering;
using KZ.Engine.UI;

namespace KZ.Engine.Skeletal;

/// <summary>
/// A skeletal character in the world: its skeleton document (bones, sprite attachments, draw order, animations),
/// the sprites the attachments name, and the tracks that play on it. Each frame it advances the tracks on the game
/// clock, poses the skeleton and draws the attachments in slot order, one mesh per run of slots that share a
/// texture. Animation events call the method of that name (one text parameter) on a component of this object.
/// With <see cref="FollowAnimator"/> track 0 plays the animation named like the state of the object's animator,
/// so the animator's state behaviours report what the skeleton shows. A document that is refused, or that names a
/// sprite this renderer lacks, is logged with the document and the fault and the character is not drawn.
/// </summary>
public sealed class SkeletalRenderer : Renderer
{
    private static readonly int[] NoIndices = [];

    [DocumentField] private Sprite[] sprites = [];
    [DocumentField] private string startAnimation = "";
    [DocumentField] private bool loop = true;
    [DocumentField] private bool followAnimator;
    private TextAsset? skeletonAsset;

    // A document field so that a copy of the object (a pool's clone) draws the same skeleton.
    [DocumentField] private SkeletonData? data;
    private bool bound;
    private Sprite?[] attachmentSprites = [];
    private UIVertex[] vertices = [];
    private int[] indices = NoIndices;
    private Texture2D?[] slotTextures = [];
    private int drawnSlots;
    private Rect localBounds;
    private string followed = "";
    private Animator? animator;
    private readonly Dictionary<SkeletalEventData, Action<string>?> handlers = [];

    public Skeleton? Skeleton { get; private set; }

    public SkeletalState? State { get; private set; }

    /// <summary>The skeleton played; setting one starts its tracks empty (then <see cref="StartAnimation"/> if named).</summary>
    public SkeletonData? Data
    {
        get => data;
        set
        {
            data = value;
            bound = false;
            Skeleton = null;
            State = null;
        }
    }

    /// <summary>The skeleton as a text asset, as a document gives it; a refused document is logged and leaves none.</summary>
    public TextAsset? SkeletonAsset
    {
        get => skeletonAsset;
        set
        {
            skeletonAsset = value;
            Data = AnimationDocuments.ReadOrLog(value, SkeletonData.Parse);
        }
    }

    /// <summary>The animation track 0 starts with (empty: none).</summary>
    public string StartAnimation
    {
        get => startAnimation;
        set => startAnimation = value ?? "";
    }

    public bool Loop
    {
        get => loop;
        set => loop = value;
    }

    public bool FollowAnimator
    {
        get => followAnimator;
        set => followAnimator = value;
    }

    public IReadOnlyList<Sprite> Sprites => sprites;

    public override Rect Bounds => drawnSlots == 0 ? default : WorldBox(localBounds);

    public override Texture2D? BatchTexture => slotTextures.Length > 0 ? slotTextures[0] : null;

    public void SetSprites(Sprite[] value)
    {
        ArgumentNullException.ThrowIfNull(value);
        sprites = value;
        bound = false;
    }

    /// <summary>Advances the tracks, poses the skeleton and builds its mesh; the frame's update calls it with the frame's time.</summary>
    public void Advance(float deltaTime)
    {
        if (!EnsureBound())
        {
            return;
        }

        if (followAnimator)
        {
            Follow();
        }

        State!.Update(deltaTime);
        State.Apply(Skeleton!);
        Skeleton!.UpdateWorldTransform();
        BuildMesh();
    }

    public override void Render(IDrawContext context, in Matrix4x4 worldToScreen)
    {
        ArgumentNullException.ThrowIfNull(context);
        if (drawnSlots == 0)
        {
            return;
        }

        Matrix4x4 toScreen = Transform.LocalToWorldMatrix * worldToScreen;
        Color tint = Color.White;
        int start = 0;
        for (int i = 1; i <= drawnSlots; i++)
        {
            if (i == drawnSlots || !ReferenceEquals(slotTextures[i], slotTextures[start]))
            {
                context.DrawMesh(slotTextures[start], vertices.AsSpan(start * 4, (i - start) * 4), indices.AsSpan(0, (i - start) * 6), toScreen, tint, DrawnMaterial);
                start = i;
            }
        }
    }

    protected override void OnUpdate() => Advance(Time.DeltaTime);

    private bool EnsureBound()
    {
        if (data is null)
        {
            return false;
        }

        if (bound)
        {
            return true;
        }

        var resolved = new Sprite?[data.Attachments.Count];
        for (int a = 0; a < resolved.Length; a++)
        {
            string name = data.Attachments[a].Sprite;
            foreach (Sprite sprite in sprites)
            {
                if (sprite.Name == name)
                {
                    resolved[a] = sprite;
                }
            }

            if (resolved[a] is null)
            {
                EngineLog.Error(new AnimationDocumentException(data.Name, $"attachment '{data.Attachments[a].Name}' names the sprite '{name}', which '{Name}' does not have").Message);
                data = null;
                return false;
            }
        }

        attachmentSprites = resolved;
        int slots = data.Slots.Count;
        vertices = new UIVertex[slots * 4];
        slotTextures = new Texture2D?[slots];
        indices = new int[slots * 6];
        for (int s = 0; s < slots; s++)
        {
            indices[(s * 6) + 0] = (s * 4) + 0;
            indices[(s * 6) + 1] = (s * 4) + 1;
            indices[(s * 6) + 2] = (s * 4) + 2;
            indices[(s * 6) + 3] = (s * 4) + 2;
            indices[(s * 6) + 4] = (s * 4) + 3;
            indices[(s * 6) + 5] = (s * 4) + 0;
        }

        Skeleton = new Skeleton(data);
        State = new SkeletalState(data);
        State.Event += OnEvent;
        handlers.Clear();
        followed = "";
        animator = null;
        if (startAnimation.Length > 0 && data.FindAnimation(startAnimation) is not null)
        {
            State.SetAnimation(0, startAnimation, loop);
        }

        bound = true;
        return true;
    }

    private void Follow()
    {
        animator ??= GetComponent<Animator>();
        if (animator is null)
        {
            return;
        }

        string state = animator.CurrentStateName(0);
        if (ReferenceEquals(state, followed) || state.Length == 0)
        {
            return;
        }

        followed = state;
        if (data!.FindAnimation(state) is not null)
        {
            State!.SetAnimation(0, state, animator.GetCurrentAnimatorStateInfo(0).Loop);
        }
    }

    private void BuildMesh()
    {
        Skeleton skeleton = Skeleton!;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        int n = 0;
        for (int s = 0; s < data!.Slots.Count; s++)
        {
            int attachmentIndex = skeleton.SlotAttachment(s);
            if (attachmentIndex < 0)
            {
                continue;
            }

            SlotData slot = data.Slots[s];
            AttachmentData attachment = data.Attachments[attachmentIndex];
            Sprite sprite = attachmentSprites[attachmentIndex]!;
            Matrix3x2 place = Matrix3x2.CreateScale(attachment.Scale)
                * Matrix3x2.CreateRotation(attachment.Rotation * (MathF.PI / 180f))
                * Matrix3x2.CreateTranslation(attachment.X, attachment.Y)
                * skeleton.BoneWorld(slot.Bone);
            Rect r = sprite.Rect;
            float x0 = -sprite.Pivot.X * r.Width;
            float y0 = -sprite.Pivot.Y * r.Height;
            Rect uv = sprite.UvRect;
            var color = (Color32)slot.Color;
            Vector2 a = Vector2.Transform(new Vector2(x0, y0 + r.Height), place);
            Vector2 b = Vector2.Transform(new Vector2(x0 + r.Width, y0 + r.Height), place);
            Vector2 c = Vector2.Transform(new Vector2(x0 + r.Width, y0), place);
            Vector2 d = Vector2.Transform(new Vector2(x0, y0), place);
            vertices[(n * 4) + 0] = new UIVertex(new Vector3(a, 0f), color, new Vector2(uv.X, uv.Y));
            vertices[(n * 4) + 1] = new UIVertex(new Vector3(b, 0f), color, new Vector2(uv.XMax, uv.Y));
            vertices[(n * 4) + 2] = new UIVertex(new Vector3(c, 0f), color, new Vector2(uv.XMax, uv.YMax));
            vertices[(n * 4) + 3] = new UIVertex(new Vector3(d, 0f), color, new Vector2(uv.X, uv.YMax));
            slotTextures[n] = sprite.Texture;
            minX = MathF.Min(minX, MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)));
            minY = MathF.Min(minY, MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)));
            maxX = MathF.Max(maxX, MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X)));
            maxY = MathF.Max(maxY, MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y)));
            n++;
        }

        drawnSlots = n;
        localBounds = n == 0 ? default : Rect.FromMinMax(minX, minY, maxX, maxY);
    }

    private void OnEvent(TrackEntry entry, SkeletalEventData e)
    {
        if (!handlers.TryGetValue(e, out Action<string>? handler))
        {
            handler = Resolve(e.FunctionName);
            handlers[e] = handler;
            if (handler is null)
            {
                EngineLog.Warning($"Skeletal event '{e.FunctionName}' of animation '{entry.Animation.Name}' on '{Name}': no component has a method '{e.FunctionName}(string)'; the event is skipped.");
            }
        }

        if (handler is null)
        {
            return;
        }

        try
        {
            handler(e.StringParameter);
        }
#pragma warning disable CA1031 // An event handler that throws must not stop the character's animation.
        catch (Exception error)
#pragma warning restore CA1031
        {
            EngineLog.Error($"Skeletal event '{e.FunctionName}' of animation '{entry.Animation.Name}' on '{Name}' failed: {error}");
        }
    }

    private Action<string>? Resolve(string function)
    {
        IReadOnlyList<Component> components = SceneObject.Components;
        for (int c = 0; c < components.Count; c++)
        {
            MethodInfo? method = components[c].GetType().GetMethod(function, BindingFlags.Public | BindingFlags.Instance, [typeof(string)]);
            if (method is not null && method.ReturnType == typeof(void))
            {
                return method.CreateDelegate<Action<string>>(components[c]);
            }
        }

        return null;
    }
}
