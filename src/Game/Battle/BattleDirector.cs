using System.Buffers;
using System.Numerics;
using System.Text;
using System.Text.Json;
using KZ.Engine;
using KZ.Engine.Animation;
using KZ.Engine.Content;
using KZ.Engine.Platform;
using QuorinHot;

namespace ZEZozAve.Battle;

/// <summary>
/// Shows a battle and moves it on: the characters walk in, then take turns; each action is played on the
/// character's animator, and the damage events of its clip land the hits through the host. An action whose
/// showing ends (or takes too long) without all its events lands the rest, so the rules never wait on a picture.
/// The player taps a hero to select it, an enemy to make it the hero's target and a button of the skill bar to
/// choose its action; each choice is kept by the battle frame it was made in, so a replay makes it again then.
/// Heroes nobody chose for choose for themselves.
/// </summary>
public sealed class BattleDirector
{
    public const string SceneName = "BattleScene";
    /// <summary>The characters' table, built from its sheet by the content builder (assets are named by file name in the catalogue).</summary>
    public const string StatsAsset = "UnitStat.bytes";

    /// <summary>The two sides, as keys of the table.</summary>
    public const string SetupAsset = "battle_units.json";

    public const string EnemyTreeAsset = "enemy_ai.tree.json";

    public const float WalkInSeconds = 1f;
    /// <summary>Standing still after the walk before the first turn, so the walk's fade back to standing is over when the first action is asked for.</summary>
    public const float SettleSeconds = 0.4f;

    public const float HitSeconds = 0.3f;

    /// <summary>The longest an action may be shown; the longest clip takes 1.2 s.</summary>
    public const float ActionLimitSeconds = 4f;

    /// <summary>The winners' pose before the battle reports its end.</summary>
    public const float WinSeconds = 1f;

    private readonly List<BattleUnit> struck = [];
    private readonly Dictionary<int, Animator> animators = [];
    private readonly Dictionary<int, float> hitTimers = [];
    private readonly List<int> hitIds = [];
    private readonly List<BattleInput> inputsGiven = [];
    private readonly IReadOnlyList<BattleInput> inputs;
    private readonly uint seed;
    private readonly BattleStage stage = new();
    private readonly Dictionary<int, SceneObject> characters = [];
    private BattleEffects effects = new(null);
    private BattleUnit?[] pendingTarget = [];
    private BattleAction?[] pendingAction = [];
    private int nextInput;
    private bool live;
    private EnemyBrain? brain;
    private Phase phase = Phase.Waiting;
    private float phaseTime;
    private int heroCount;
    private bool walking;

    public BattleDirector(uint seed, IReadOnlyList<BattleInput> inputs)
    {
        ArgumentNullException.ThrowIfNull(inputs);
        this.seed = seed;
        this.inputs = inputs;
    }

    private enum Phase
    {
        Waiting,
        WalkingIn,
        Acting,
        Winning,
        Ended,
        Failed,
    }

    public BattleState? State { get; private set; }

    /// <summary>Frames since the battle began: the clock of the player's inputs.</summary>
    public int Frame { get; private set; }

    /// <summary>The hero the player (or, in automatic mode, the battle) has selected; none before the first.</summary>
    public BattleUnit? Selected { get; private set; }

    /// <summary>The pooled effects shown so far.</summary>
    public int EffectsShown => effects.Shown;

    /// <summary>The inputs the player gave in this battle, for its replay.</summary>
    public IReadOnlyList<BattleInput> InputsGiven => inputsGiven;

    public bool Ended => phase == Phase.Ended;

    /// <summary>True when the battle could not be set up; <see cref="FailureReason"/> says why.</summary>
    public bool Failed => phase == Phase.Failed;

    public string FailureReason { get; private set; } = "";

    /// <summary>Builds the battle scene's own objects; the battle manager's component starts the battle when it comes up.</summary>
    public static void BuildScene(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        BattleStage.Build();
        new SceneObject("BattleMgr").AddComponent<BattleMgrMono>();
    }

    /// <summary>Reads the cast and the enemies' tree, makes the characters and lets them walk in.</summary>
    public void Begin()
    {
        if (phase != Phase.Waiting)
        {
            return;
        }

        try
        {
            ResManager resources = ResManager.Instance ?? throw new InvalidOperationException("the shell has no resource manager");
            TextAsset setupText = resources.LoadCfg(SetupAsset, typeof(TextAsset)) ?? throw new InvalidOperationException("no asset " + SetupAsset);
            TextAsset treeText = resources.LoadCfg(EnemyTreeAsset, typeof(TextAsset)) ?? throw new InvalidOperationException("no asset " + EnemyTreeAsset);
            TextAsset statsTable = resources.LoadCfg(StatsAsset, typeof(TextAsset)) ?? throw new InvalidOperationException("no asset " + StatsAsset);
            BattleSetup setup = BattleSetup.Parse(SetupAsset, setupText.Text, BattleSetup.ReadTable(StatsAsset, statsTable.ToArray()));
            State = new BattleState(seed, setup.Heroes, setup.Enemies, setup.Volley);
            pendingTarget = new BattleUnit?[State.Units.Count + 1];
            pendingAction = new BattleAction?[State.Units.Count + 1];
            heroCount = setup.Heroes.Count;
            SceneObject holder = SceneObject.Find("BattleMgr") ?? new SceneObject("BattleMgr");
            brain = EnemyBrain.Create(holder, treeText);
            foreach (BattleUnit unit in State.Units)
            {
                Spawn(resources, unit);
            }
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or KZ.Engine.BehaviourTrees.BehaviorTreeException)
        {
            FailureReason = e.Message;
            Logger.LogError("Battle: cannot begin: " + e.Message);
            phase = Phase.Failed;
            return;
        }

        stage.Setup(ResManager.Instance!, () => ChooseAction(BattleAction.Attack1), () => ChooseAction(BattleAction.Skill), () => ChooseAction(BattleAction.SuperSkill));
        effects = new BattleEffects(stage.Canvas);
        effects.Prepare([.. animators.Values], Math.Max(heroCount, State.Units.Count - heroCount), State.MostDamage());
        // A recorded battle and an automatic run take no taps: their choices come from the file or the heroes.
        live = !PlayRequest.Current.Autoplay && inputs.Count == 0;
        if (live)
        {
            effects.Hold(TapFeedbackTemplate);
        }
        else
        {
            stage.ShowAutomatic();
        }

        Frame = 0;
        Logger.Log("Battle: seed " + seed + ", " + State.Units.Count + " characters" + (live ? ", the player chooses" : ""));
        SetAll("walk", true);
        walking = true;
        Enter(Phase.WalkingIn);
    }

    /// <summary>A damage event of a character's clip: lands the next hit when it is the acting character's.</summary>
    public void OnDamageEvent(string record)
    {
        ArgumentNullException.ThrowIfNull(record);
        if (phase != Phase.Acting || State?.Actor is not { } actor || ReadId(record) != actor.Id)
        {
            return;
        }

        if (State.Hit(struck))
        {
            ShowStruck();
        }
    }

    /// <summary>
    /// A clip's effect event "template&amp;id&amp;...": the effect on the acting character's target, on every living enemy
    /// for an action that strikes them all, or on the character itself outside an action.
    /// </summary>
    public void OnEffectEvent(string[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.Length < 2 || Character(data[1]) is not { } unit || State is not { } state)
        {
            return;
        }

        if (state.Actor == unit && state.StrikesAll)
        {
            for (int i = 0; i < state.Units.Count; i++)
            {
                BattleUnit other = state.Units[i];
                if (other.IsHero != unit.IsHero && other.Alive)
                {
                    effects.Play(data[0], Where(other), unit.Id);
                }
            }

            return;
        }

        BattleUnit at = state.Actor == unit && state.Target is { } target ? target : unit;
        effects.Play(data[0], Where(at), unit.Id);
    }

    /// <summary>A clip's event before its action shows ("skill&amp;id"): the acting character's aura.</summary>
    public void OnPreActionEvent(string[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.Length >= 2 && Character(data[1]) is { } unit)
        {
            effects.Play(AuraTemplate, Where(unit), unit.Id);
        }
    }

    /// <summary>A clip's bullet event "template&amp;id": a bullet to the target, or one to every enemy the action strikes.</summary>
    public void OnBulletEvent(string[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.Length < 2 || Character(data[1]) is not { } unit || State is not { } state)
        {
            return;
        }

        if (state.Actor == unit && state.StrikesAll)
        {
            for (int i = 0; i < state.Units.Count; i++)
            {
                BattleUnit other = state.Units[i];
                if (other.IsHero != unit.IsHero && other.Alive)
                {
                    effects.Fly(data[0], Where(unit), Where(other), unit.Id);
                }
            }

            return;
        }

        if (state.Actor == unit && state.Target is { } target)
        {
            effects.Fly(data[0], Where(unit), Where(target), unit.Id);
        }
    }

    /// <summary>A clip's target event "id&amp;all" or "id": a mark on every enemy the action strikes, or on its one target.</summary>
    public void OnTargetEvent(string[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.Length < 1 || Character(data[0]) is not { } unit || State is not { } state)
        {
            return;
        }

        for (int i = 0; i < state.Units.Count; i++)
        {
            BattleUnit other = state.Units[i];
            bool marked = state.StrikesAll || (data.Length > 1 && data[1] == "all") ? other.IsHero != unit.IsHero : other == state.Target;
            if (marked && other.Alive)
            {
                effects.Play(TargetTemplate, Where(other), unit.Id);
            }
        }
    }

    /// <summary>A clip's clear event "template&amp;id": the character's lasting effects go back to the pool.</summary>
    public void OnClearEvent(string[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.Length >= 2 && Character(data[1]) is { } unit)
        {
            effects.Clear(unit.Id);
        }
    }

    /// <summary>A clip's sound event "clip&amp;id"; the skill of a kind whose skill is the volley sounds like one.</summary>
    public void OnSoundEvent(string[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.Length < 1 || phase is not (Phase.WalkingIn or Phase.Acting or Phase.Winning))
        {
            return;
        }

        bool volley = data.Length >= 2 && State is { Action: BattleAction.Skill, StrikesAll: true } state && Character(data[1]) == state.Actor;
        effects.PlaySound(volley ? VolleySound : data[0]);
    }

    /// <summary>The volley's sound, which takes the place of the skill's one shot.</summary>
    public const string VolleySound = "Battle_Volley.wav";

    public void Update(float deltaTime)
    {
        UpdateHits(deltaTime);
        if (State is not { } state)
        {
            return;
        }

        Frame++;
        effects.Update(deltaTime);
        TakeInputs(state);
        phaseTime += deltaTime;
        switch (phase)
        {
            case Phase.WalkingIn:
                WalkIn();
                if (phaseTime >= WalkInSeconds && walking)
                {
                    walking = false;
                    SetAll("walk", false);
                }

                if (phaseTime >= WalkInSeconds + SettleSeconds)
                {
                    NextTurn(state);
                }

                break;
            case Phase.Acting:
                if (ActionShown(state) || phaseTime >= ActionLimitSeconds)
                {
                    if (state.HitsLeft > 0)
                    {
                        Logger.LogWarning("Battle: turn " + state.Turns + " of character " + state.Actor!.Id + " ended with " + state.HitsLeft + " hits its clip did not deliver");
                    }

                    state.Finish(struck);
                    ShowStruck();
                    stage.Blur(false);
                    NextTurn(state);
                }

                break;
            case Phase.Winning:
                if (phaseTime >= WinSeconds)
                {
                    effects.ClearAll();
                    stage.Close();
                    Enter(Phase.Ended);
                }

                break;
        }

        stage.ShowEnergy(Selected is { Alive: true, EnergyFull: true });
    }

    /// <summary>The effect a character's skill wraps it in.</summary>
    public const string AuraTemplate = "FX_BuffAura";

    /// <summary>The full-screen feedback of the player's taps.</summary>
    public const string TapFeedbackTemplate = "FX_ClickFeedback";

    /// <summary>The mark under a character an action aims at.</summary>
    public const string TargetTemplate = "FX_TargetMark";

    /// <summary>Half the size of a character's tap box around its place, in world units.</summary>
    public static readonly Vector2 TapHalfSize = new(60f, 70f);

    /// <summary>
    /// The choices that reach this frame: the recorded ones of this frame in a replay, the taps of the player in a
    /// battle played by hand. A tap on a hero selects it; one on an enemy makes it the selected hero's target.
    /// </summary>
    private void TakeInputs(BattleState state)
    {
        while (nextInput < inputs.Count && !inputs[nextInput].ByTurn && inputs[nextInput].Frame <= Frame)
        {
            Apply(state, inputs[nextInput++]);
        }

        if (!live || !Input.PointerPressed || phase is not (Phase.WalkingIn or Phase.Acting))
        {
            return;
        }

        BattleUnit? tapped = UnitAt(state, Input.PointerPosition);
        if (tapped is null || !tapped.Alive)
        {
            return;
        }

        if (tapped.IsHero)
        {
            Select(tapped);
        }
        else if (Selected is { Alive: true } hero)
        {
            Apply(state, new BattleInput(Frame, hero.Id, tapped.Id, null));
        }
    }

    /// <summary>The skill bar's button for <paramref name="action"/> was pressed: the selected hero's next action.</summary>
    private void ChooseAction(BattleAction action)
    {
        if (live && State is { } state && Selected is { Alive: true } hero && phase is Phase.WalkingIn or Phase.Acting)
        {
            Apply(state, new BattleInput(Frame, hero.Id, 0, action));
        }
    }

    /// <summary>Keeps a choice for the hero's next turn and for the replay; one that names no living hero or enemy is dropped.</summary>
    private void Apply(BattleState state, BattleInput input)
    {
        int count = state.Units.Count;
        if (input.Hero < 1 || input.Hero > count || state.Unit(input.Hero) is not { IsHero: true, Alive: true } hero
            || input.Target < 0 || input.Target > count)
        {
            return;
        }

        if (input.Target > 0)
        {
            if (state.Unit(input.Target) is not { IsHero: false, Alive: true } enemy)
            {
                return;
            }

            pendingTarget[hero.Id] = enemy;
            effects.Play(TargetTemplate, Where(enemy), hero.Id);
        }

        if (input.Action is { } action)
        {
            pendingAction[hero.Id] = action;
        }

        inputsGiven.Add(input);
        Select(hero);
        Logger.Log("Battle: frame " + Frame + ", hero " + hero.Id + (input.Target > 0 ? " aims at " + input.Target : "") + (input.Action is { } chosen ? " will use " + chosen : ""));
    }

    private void Select(BattleUnit hero)
    {
        if (Selected == hero)
        {
            return;
        }

        Selected = hero;
        stage.Outline(characters.TryGetValue(hero.Id, out SceneObject? character) ? character : null);
        Logger.Log("Battle: hero " + hero.Id + " selected");
    }

    /// <summary>The living character whose tap box holds the screen point.</summary>
    private BattleUnit? UnitAt(BattleState state, Vector2 screen)
    {
        Vector2 world = stage.Camera is { } camera
            ? camera.ScreenToWorldPoint(screen, Screen.Width, Screen.Height)
            : new Vector2(screen.X - (Screen.Width * 0.5f), (Screen.Height * 0.5f) - screen.Y);
        for (int i = 0; i < state.Units.Count; i++)
        {
            BattleUnit unit = state.Units[i];
            if (unit.Alive && characters.TryGetValue(unit.Id, out SceneObject? character))
            {
                Vector3 at = character.Transform.Position;
                if (MathF.Abs(world.X - at.X) <= TapHalfSize.X && MathF.Abs(world.Y - at.Y) <= TapHalfSize.Y)
                {
                    return unit;
                }
            }
        }

        return null;
    }

    private BattleUnit? Character(string idText)
    {
        if (State is not { } state || !int.TryParse(idText, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int id)
            || id < 1 || id > state.Units.Count)
        {
            return null;
        }

        return state.Unit(id);
    }

    private Vector3 Where(BattleUnit unit) =>
        characters.TryGetValue(unit.Id, out SceneObject? character) ? character.Transform.Position : Slot(unit, arrived: true);

    /// <summary>The "id" of a damage record, read in place: a record comes with every hit, so no document is made for it.</summary>
    private static int ReadId(string record)
    {
        const int OnStack = 512;
        int most = Encoding.UTF8.GetMaxByteCount(record.Length);
        byte[]? rented = most > OnStack ? ArrayPool<byte>.Shared.Rent(most) : null;
        Span<byte> utf8 = rented is null ? stackalloc byte[OnStack] : rented;
        try
        {
            var reader = new Utf8JsonReader(utf8[..Encoding.UTF8.GetBytes(record, utf8)]);
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            {
                return -1;
            }

            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                bool isId = reader.ValueTextEquals("id"u8);
                if (!reader.Read())
                {
                    return -1;
                }

                if (isId)
                {
                    return reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out int number) ? number : -1;
                }

                reader.Skip();
            }

            return -1;
        }
        catch (JsonException)
        {
            return -1;
        }
        finally
        {
            if (rented is not null)
            {
                ArrayPool<byte>.Shared.Return(rented);
            }
        }
    }

    private static string BoolOf(BattleAction action) => action switch
    {
        BattleAction.Attack2 => "attack2",
        BattleAction.Skill => "skill",
        BattleAction.SuperSkill => "superSkill",
        _ => "attack1",
    };

    /// <summary>Where a character stands: heroes on the left, enemies on the right, the middle one furthest forward; off screen before it walks in.</summary>
    private Vector3 Slot(BattleUnit unit, bool arrived)
    {
        int sideCount = unit.IsHero ? heroCount : State!.Units.Count - heroCount;
        int index = unit.IsHero ? unit.Id - 1 : unit.Id - 1 - heroCount;
        float side = unit.IsHero ? -1f : 1f;
        float row = index - ((sideCount - 1) / 2f);
        float x = side * (arrived ? 260f + (MathF.Abs(row) * 60f) : 700f);
        return new Vector3(x, row * 110f, 0f);
    }

    private void Spawn(ResManager resources, BattleUnit unit)
    {
        SceneObject? character = resources.LoadGo(unit.Stats.Prefab, typeof(SceneObject), null);
        if (character is null)
        {
            Logger.LogWarning("Battle: no template " + unit.Stats.Prefab + " for character " + unit.Id);
            return;
        }

        character.Name = unit.Stats.Key + "_" + unit.Id;
        if (character.GetComponent<CharacterBaseMono>() is { } mono)
        {
            mono.id = unit.Id;
        }

        character.Transform.LocalPosition = Slot(unit, arrived: false);
        characters[unit.Id] = character;
        if (character.GetComponent<Animator>() is { } animator)
        {
            animators[unit.Id] = animator;
        }
    }

    private void WalkIn()
    {
        float share = Math.Clamp(phaseTime / WalkInSeconds, 0f, 1f);
        IReadOnlyList<BattleUnit> units = State!.Units;
        for (int i = 0; i < units.Count; i++)
        {
            BattleUnit unit = units[i];
            if (animators.TryGetValue(unit.Id, out Animator? animator))
            {
                animator.SceneObject.Transform.LocalPosition = Vector3.Lerp(Slot(unit, arrived: false), Slot(unit, arrived: true), share);
            }
        }
    }

    private void NextTurn(BattleState state)
    {
        BattleUnit? actor = state.NextActor();
        if (actor is null)
        {
            Logger.Log("Battle: " + (state.Won ? "won" : "lost") + " in " + state.Turns + " turns, " + effects.Shown + " pooled effects shown");
            for (int i = 0; i < state.Units.Count; i++)
            {
                BattleUnit unit = state.Units[i];
                if (unit.Alive && unit.IsHero == state.Won)
                {
                    Set(unit.Id, "win", true);
                }
            }

            Enter(Phase.Winning);
            return;
        }

        if (actor.IsHero && !live)
        {
            // Automatic mode selects each hero as its turn comes, as a player would.
            Select(actor);
        }

        (BattleAction action, BattleUnit? target) = actor.IsHero ? HeroChoice(state, actor) : brain!.Choose(state, actor);
        state.Begin(actor, action, target);
        stage.Blur(state.Action == BattleAction.SuperSkill);
        Set(actor.Id, BoolOf(state.Action), true);
        Enter(Phase.Acting);
    }

    /// <summary>What the hero does: a choice of a replay of the first format for this turn, else the player's choices kept for it, else its own.</summary>
    private (BattleAction, BattleUnit?) HeroChoice(BattleState state, BattleUnit hero)
    {
        int turn = state.Turns + 1;
        for (int i = 0; i < inputs.Count; i++)
        {
            BattleInput recorded = inputs[i];
            if (recorded.ByTurn && recorded.Turn == turn && recorded.Target <= state.Units.Count && recorded.Action is { } recordedAction)
            {
                inputsGiven.Add(recorded);
                return (recordedAction, state.Unit(recorded.Target));
            }
        }

        (BattleAction action, BattleUnit target) = state.AutoChoice(hero);
        if (pendingAction[hero.Id] is { } chosen)
        {
            action = chosen;
            pendingAction[hero.Id] = null;
        }

        // A chosen target stays the hero's until it falls.
        BattleUnit? aimed = pendingTarget[hero.Id];
        return (action, aimed is { Alive: true } ? aimed : target);
    }

    /// <summary>The action has been shown when its animator left its state (the state's behaviour clears the bool) and all hits have landed.</summary>
    private bool ActionShown(BattleState state)
    {
        if (state.Actor is not { } actor || !animators.TryGetValue(actor.Id, out Animator? animator))
        {
            return true;
        }

        return phaseTime > 0.1f && !animator.GetBool(BoolOf(state.Action)) && state.HitsLeft == 0;
    }

    private void ShowStruck()
    {
        foreach (BattleUnit unit in struck)
        {
            effects.ShowDamage(unit.LastDamage, Where(unit));
            if (!unit.Alive)
            {
                Set(unit.Id, "death", true);
                hitTimers.Remove(unit.Id);
                if (Selected == unit)
                {
                    Selected = null;
                    stage.Outline(null);
                }
            }
            else if (unit != State!.Actor)
            {
                Set(unit.Id, "hit", true);
                hitTimers[unit.Id] = HitSeconds;
            }
        }

        struck.Clear();
    }

    private void UpdateHits(float deltaTime)
    {
        hitIds.Clear();
        foreach (KeyValuePair<int, float> timer in hitTimers)
        {
            hitIds.Add(timer.Key);
        }

        foreach (int id in hitIds)
        {
            float left = hitTimers[id] - deltaTime;
            if (left > 0f)
            {
                hitTimers[id] = left;
                continue;
            }

            hitTimers.Remove(id);
            Set(id, "hit", false);
        }
    }

    private void SetAll(string name, bool value)
    {
        IReadOnlyList<BattleUnit> units = State!.Units;
        for (int i = 0; i < units.Count; i++)
        {
            Set(units[i].Id, name, value);
        }
    }

    private void Set(int id, string name, bool value)
    {
        if (animators.TryGetValue(id, out Animator? animator))
        {
            animator.SetBool(name, value);
        }
    }

    private void Enter(Phase next)
    {
        phase = next;
        phaseTime = 0f;
    }
}
