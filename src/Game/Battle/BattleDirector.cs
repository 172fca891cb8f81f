using System.Numerics;
using System.Text.Json;
using KZ.Engine;
using KZ.Engine.Animation;
using KZ.Engine.Content;
using QuorinHot;

namespace ZEZozAve.Battle;

/// <summary>
/// Shows a battle and moves it on: the characters walk in, then take turns; each action is played on the
/// character's animator, and the damage events of its clip land the hits through the host. An action whose
/// showing ends (or takes too long) without all its events lands the rest, so the rules never wait on a picture.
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
            State = new BattleState(seed, setup.Heroes, setup.Enemies);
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

        Logger.Log("Battle: seed " + seed + ", " + State.Units.Count + " characters");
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

    public void Update(float deltaTime)
    {
        UpdateHits(deltaTime);
        if (State is not { } state)
        {
            return;
        }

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
                    NextTurn(state);
                }

                break;
            case Phase.Winning:
                if (phaseTime >= WinSeconds)
                {
                    Enter(Phase.Ended);
                }

                break;
        }
    }

    private static int ReadId(string record)
    {
        try
        {
            using JsonDocument document = JsonDocument.Parse(record);
            return document.RootElement.ValueKind == JsonValueKind.Object && document.RootElement.TryGetProperty("id", out JsonElement id)
                && id.ValueKind == JsonValueKind.Number && id.TryGetInt32(out int number) ? number : -1;
        }
        catch (JsonException)
        {
            return -1;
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
        if (character.GetComponent<Animator>() is { } animator)
        {
            animators[unit.Id] = animator;
        }
    }

    private void WalkIn()
    {
        float share = Math.Clamp(phaseTime / WalkInSeconds, 0f, 1f);
        foreach (BattleUnit unit in State!.Units)
        {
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
            Logger.Log("Battle: " + (state.Won ? "won" : "lost") + " in " + state.Turns + " turns");
            foreach (BattleUnit unit in state.Units)
            {
                if (unit.Alive && unit.IsHero == state.Won)
                {
                    Set(unit.Id, "win", true);
                }
            }

            Enter(Phase.Winning);
            return;
        }

        (BattleAction action, BattleUnit? target) = actor.IsHero ? HeroChoice(state, actor) : brain!.Choose(state, actor);
        state.Begin(actor, action, target);
        Set(actor.Id, BoolOf(state.Action), true);
        Enter(Phase.Acting);
    }

    private (BattleAction, BattleUnit?) HeroChoice(BattleState state, BattleUnit hero)
    {
        int turn = state.Turns + 1;
        foreach (BattleInput recorded in inputs)
        {
            if (recorded.Turn == turn && recorded.Target <= state.Units.Count)
            {
                inputsGiven.Add(recorded);
                return (recorded.Action, state.Unit(recorded.Target));
            }
        }

        return state.AutoChoice(hero);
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
            if (!unit.Alive)
            {
                Set(unit.Id, "death", true);
                hitTimers.Remove(unit.Id);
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
        foreach (BattleUnit unit in State!.Units)
        {
            Set(unit.Id, name, value);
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
