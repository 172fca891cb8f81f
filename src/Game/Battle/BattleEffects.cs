using System.Globalization;
using System.Numerics;
using KZ.Engine;
using KZ.Engine.Animation;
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

    /// <summary>The widest damage number, shown once in every prepared number so its mesh holds any later one.</summary>
    private const string WidestNumber = "8888";

    private readonly List<Live> live = new(Capacity);
    private readonly Dictionary<string, Sound> sounds = new(StringComparer.Ordinal);
    private readonly Transform? canvas;
    private string[] numberTexts = [];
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

    /// <summary>
    /// Makes, before the first turn, what a turn can show, so that no hit makes an object, a text or a sound: the effects
    /// and sounds the characters' clips name, the aura, the target mark and the damage numbers (each about as many as a
    /// turn shows at once with <paramref name="side"/> characters on the larger side; the pools keep every copy for the
    /// battle rather than destroy the ones a quiet second leaves idle), and the text of every damage up to
    /// <paramref name="mostDamage"/>.
    /// </summary>
    public void Prepare(IReadOnlyList<Animator> animators, int side, int mostDamage)
    {
        ArgumentNullException.ThrowIfNull(animators);
        numberTexts = new string[Math.Max(0, mostDamage) + 1];
        for (int i = 0; i < numberTexts.Length; i++)
        {
            numberTexts[i] = i.ToString(CultureInfo.InvariantCulture);
        }

        // A strike on a whole side shows one on every character of it; the hits of one action follow each other closer
        // than a spark lasts, and a number stays through most of the super skill's three.
        side = Math.Max(1, side);
        for (int a = 0; a < animators.Count; a++)
        {
            IReadOnlyList<AnimationClip> clips = animators[a].Controller?.AnimationClips ?? [];
            for (int c = 0; c < clips.Count; c++)
            {
                IReadOnlyList<AnimationEvent> events = clips[c].Events;
                for (int e = 0; e < events.Count; e++)
                {
                    string first = FirstPiece(events[e].StringParameter);
                    switch (events[e].FunctionName)
                    {
                        case "PlayEffectEvent":
                            PrepareEffect(first, 2 * side);
                            break;
                        case "PlayBulletEvent":
                            PrepareEffect(first, side);
                            break;
                        case "PlaySoundEvent":
                            PrepareSound(first);
                            break;
                    }
                }
            }
        }

        PrepareEffect(BattleDirector.AuraTemplate, 2);
        PrepareEffect(BattleDirector.TargetTemplate, side);
        PrepareEffect(DamageNumberTemplate, 3 * side);
        PrepareSound(BattleDirector.VolleySound);
    }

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
            label.Text = damage >= 0 && damage < numberTexts.Length ? numberTexts[damage] : damage.ToString(CultureInfo.InvariantCulture);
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

        Sound known = SoundOf(name);
        sound.PlayOnce(known.Asset, 1f);
        // The engine's log reaches the run's listeners in this very frame, so a listener can mark where the sound
        // starts in a recording of the mix.
        EngineLog.Info(known.LogLine);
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

    /// <summary>The part of an event's text before its first "&amp;": the template or sound it names.</summary>
    private static string FirstPiece(string text)
    {
        int end = text.IndexOf('&', StringComparison.Ordinal);
        return end < 0 ? text : text[..end];
    }

    /// <summary>The clips' events name sounds without their file ending; the asset and the log line are made once per name.</summary>
    private Sound SoundOf(string name)
    {
        if (!sounds.TryGetValue(name, out Sound known))
        {
            string asset = name.Contains('.', StringComparison.Ordinal) ? name : name + ".mp3";
            known = new Sound(asset, "Battle: sound " + asset);
            sounds[name] = known;
        }

        return known;
    }

    /// <summary>Decodes the sound now rather than at its first play, which falls on a hit.</summary>
    private void PrepareSound(string name)
    {
        if (name.Length > 0 && AbstractManager<SoundManager>.Instance is { } sound)
        {
            _ = sound.LoadAudioClip(SoundOf(name).Asset);
        }
    }

    /// <summary>
    /// Has the skill pool make <paramref name="count"/> instances of the template and keep them. All are taken at once (a
    /// turn's worth on the canvas for the damage numbers), readied as their first use would ready them (the animators
    /// bind their controllers, a number builds its text's mesh with the widest number) and given back in the same
    /// frame, so none shows.
    /// </summary>
    private void PrepareEffect(string template, int count)
    {
        if (template.Length == 0 || count <= 0)
        {
            return;
        }

        var made = new List<Transform>(count);
        for (int i = 0; i < count && Factory.SpawnSkill(template) is { } instance; i++)
        {
            made.Add(instance);
        }

        // Nor does the pool destroy, for the rest of the battle, a copy a busier turn made beyond these.
        if (Factory.skillPool.Get(template) is { } templatePool)
        {
            templatePool.cullAbove = Math.Max(templatePool.cullAbove, Capacity);
        }

        foreach (Transform instance in made)
        {
            foreach (Animator animator in instance.SceneObject.GetComponentsInChildren<Animator>())
            {
                _ = animator.GetCurrentAnimatorStateInfo(0);
            }

            if (canvas is not null && instance.SceneObject.GetComponentInChildren<Label>() is { } label)
            {
                instance.SetParent(canvas);
                label.Text = WidestNumber;
                _ = label.Mesh;
            }
        }

        foreach (Transform instance in made)
        {
            Factory.DespawnSkill(instance);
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

    private readonly record struct Sound(string Asset, string LogLine);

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
