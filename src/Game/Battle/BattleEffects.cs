using System.Globalization;
using System.Numerics;
using KZ.Engine;
using KZ.Engine.UI;
using QRFramework;
using QuorinHot;

namespace ZEZozAve.Battle;

/// <summary>
/// The battle's passing effects: sparks, bullets, auras, target marks and floating damage numbers. Every one is
/// taken from the shell's skill pool and given back when its time is up, so a hit never makes an object; the
/// live ones are kept in a list that is only walked, never grown, in a frame.
/// </summary>
public sealed class BattleEffects
{
    public const string DamageNumberTemplate = "FX_DamageNumber";

    /// <summary>How long an effect stays when its own length is unknown or shorter.</summary>
    public const float EffectSeconds = 0.5f;

    public const float BulletSeconds = 0.25f;
    public const float NumberSeconds = 0.8f;

    /// <summary>Canvas units between the places of successive damage numbers.</summary>
    public const float NumberStep = 34f;

    /// <summary>Canvas units a damage number rises in a second.</summary>
    public const float NumberRise = 90f;

    /// <summary>More than a turn's effects can be live at once: the volley's bullets and numbers on five enemies, sparks and auras.</summary>
    private const int Capacity = 64;

    private readonly List<Live> live = new(Capacity);
    private readonly Dictionary<string, string> soundAssets = new(StringComparer.Ordinal);
    private readonly Transform? canvas;
    private int numbers;

    /// <param name="canvas">Where damage numbers are shown; none shows none.</param>
    public BattleEffects(Transform? canvas) => this.canvas = canvas;

    private enum Kind
    {
        Effect,
        Bullet,
        Number,
    }

    /// <summary>Effects shown so far, for the log and tests.</summary>
    public int Shown { get; private set; }

    /// <summary>Plays a pooled effect at a place for its length; <paramref name="owner"/> is the character whose clear event takes it away early.</summary>
    public void Play(string template, Vector3 at, int owner)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (Spawn(template) is not { } instance)
        {
            return;
        }

        instance.Position = at;
        float seconds = EffectSeconds;
        if (instance.SceneObject.GetComponent<EffectMono>() is { } effect)
        {
            effect.PlayEffect();
            seconds = MathF.Max(seconds, effect.GetPlayTime());
        }

        Add(new Live(instance, Kind.Effect, owner, seconds, at, at));
    }

    /// <summary>Takes a pooled effect that stays for the whole battle (the tap feedback, which follows the presses itself).</summary>
    public void Hold(string template)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (Spawn(template) is { } instance)
        {
            Add(new Live(instance, Kind.Effect, 0, float.PositiveInfinity, Vector3.Zero, Vector3.Zero));
        }
    }

    /// <summary>Flies a pooled bullet from one place to another; a spark marks where it lands.</summary>
    public void Fly(string template, Vector3 from, Vector3 to, int owner)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (Spawn(template) is not { } instance)
        {
            return;
        }

        instance.Position = from;
        instance.SceneObject.GetComponent<EffectMono>()?.PlayEffect();
        Add(new Live(instance, Kind.Bullet, owner, BulletSeconds, from, to));
    }

    /// <summary>Floats a pooled damage number up from above a character.</summary>
    public void ShowDamage(int damage, Vector3 at)
    {
        if (canvas is null || Spawn(DamageNumberTemplate) is not { } instance)
        {
            return;
        }

        instance.SetParent(canvas);
        if (instance.SceneObject.GetComponentInChildren<Label>() is { } label)
        {
            label.Text = damage.ToString(CultureInfo.InvariantCulture);
        }

        // Numbers in quick succession on one character (the super skill's three hits) step aside from each other.
        numbers++;
        Vector3 start = at + new Vector3(((numbers % 3) - 1) * NumberStep, 70f, 0f);
        Place(instance, start);
        Add(new Live(instance, Kind.Number, 0, NumberSeconds, start, start + new Vector3(0f, NumberRise * NumberSeconds, 0f)));
    }

    /// <summary>Gives the effects of a character back before their time (its clear event).</summary>
    public void Clear(int owner)
    {
        for (int i = live.Count - 1; i >= 0; i--)
        {
            if (live[i].Owner == owner && live[i].What == Kind.Effect)
            {
                Return(i);
            }
        }
    }

    /// <summary>Plays one of the battle's sounds through the sound manager; the clips' events name them without their file ending.</summary>
    public void PlaySound(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (AbstractManager<SoundManager>.Instance is not { } sound || name.Length == 0)
        {
            return;
        }

        if (!soundAssets.TryGetValue(name, out string? asset))
        {
            asset = name.Contains('.', StringComparison.Ordinal) ? name : name + ".mp3";
            soundAssets[name] = asset;
        }

        sound.PlayOnce(asset, 1f);
        // The engine's log reaches the run's listeners in this very frame, so a listener can mark where the sound
        // starts in a recording of the mix.
        EngineLog.Info("Battle: sound " + asset);
    }

    /// <summary>Moves bullets and numbers on and gives back what has run its time.</summary>
    public void Update(float deltaTime)
    {
        for (int i = live.Count - 1; i >= 0; i--)
        {
            Live effect = live[i];
            effect.Left -= deltaTime;
            if (effect.Left <= 0f || !effect.Instance.SceneObject.IsAlive)
            {
                Return(i);
                continue;
            }

            live[i] = effect;
            if (effect.What == Kind.Effect)
            {
                continue;
            }

            float share = 1f - (effect.Left / effect.Length);
            Vector3 at = Vector3.Lerp(effect.From, effect.To, share);
            if (effect.What == Kind.Bullet)
            {
                effect.Instance.Position = at;
            }
            else
            {
                Place(effect.Instance, at);
            }
        }
    }

    /// <summary>Gives every live effect back (the battle is over).</summary>
    public void ClearAll()
    {
        for (int i = live.Count - 1; i >= 0; i--)
        {
            Return(i);
        }
    }

    private static ObjectFactory Factory => ObjectFactory.Instance;

    /// <summary>The canvas matches the reference screen, whose units are the world's, centred like it.</summary>
    private static void Place(Transform instance, Vector3 at)
    {
        if (instance is RectTransform rect)
        {
            rect.AnchoredPosition = new Vector2(at.X, at.Y);
        }
        else
        {
            instance.LocalPosition = at;
        }
    }

    private Transform? Spawn(string template)
    {
        Transform? instance = Factory.SpawnSkill(template);
        if (instance is null)
        {
            Logger.LogWarning("Battle: no effect " + template);
        }

        return instance;
    }

    private void Add(Live effect)
    {
        if (live.Count == Capacity)
        {
            // The oldest goes back first, so a flood of hits never grows the list.
            Return(0);
        }

        live.Add(effect);
        Shown++;
    }

    private void Return(int index)
    {
        Transform instance = live[index].Instance;
        int last = live.Count - 1;
        live[index] = live[last];
        live.RemoveAt(last);
        if (instance.SceneObject.IsAlive)
        {
            Factory.DespawnSkill(instance);
        }
    }

    private struct Live(Transform instance, Kind what, int owner, float length, Vector3 from, Vector3 to)
    {
        public readonly Transform Instance = instance;
        public readonly Kind What = what;
        public readonly int Owner = owner;
        public readonly float Length = length;
        public readonly Vector3 From = from;
        public readonly Vector3 To = to;
        public float Left = length;
    }
}
