using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace ZEZozAve.Battle;

/// <summary>
/// The rules of a battle, apart from how it is shown: whose turn it is, what a hit does, when it is over, and a
/// digest of where it ended. Everything follows from the seed and the player's inputs, in the order the hits
/// are applied, so the same battle ends in the same state whatever the frame rate that showed it.
/// </summary>
public sealed class BattleState
{
    /// <summary>A battle that has not ended by then is lost: neither side can finish the other.</summary>
    public const int MaxTurns = 200;

    public const int EnergyPerAction = 34;
    public const int EnergyPerHit = 10;

    /// <summary>The largest share of its attack, in percent, an action's hit takes off: the skill's.</summary>
    public const int MostPercent = 160;

    private readonly List<BattleUnit> units = [];
    private readonly List<BattleUnit> order = [];
    private readonly BattleRandom random;
    private readonly HashSet<string> volleyKinds = new(StringComparer.Ordinal);
    private int orderIndex;

    /// <param name="seed">The battle's random numbers start from it.</param>
    /// <param name="heroes">The player's side, one to five.</param>
    /// <param name="enemies">The other side, one to five.</param>
    /// <param name="volleyKinds">The kinds (table keys) whose skill is the volley, which strikes every living enemy.</param>
    public BattleState(uint seed, IReadOnlyList<UnitStats> heroes, IReadOnlyList<UnitStats> enemies, IEnumerable<string>? volleyKinds = null)
    {
        ArgumentNullException.ThrowIfNull(heroes);
        ArgumentNullException.ThrowIfNull(enemies);
        foreach (string kind in volleyKinds ?? [])
        {
            this.volleyKinds.Add(kind);
        }

        if (heroes.Count is < 1 or > 5 || enemies.Count is < 1 or > 5)
        {
            throw new ArgumentException($"A side has one to five characters, not {heroes.Count} against {enemies.Count}.");
        }

        Seed = seed;
        random = new BattleRandom(seed);
        foreach (UnitStats stats in heroes)
        {
            units.Add(new BattleUnit(units.Count + 1, hero: true, stats));
        }

        foreach (UnitStats stats in enemies)
        {
            units.Add(new BattleUnit(units.Count + 1, hero: false, stats));
        }

        // Faster characters act first; the id breaks ties, so the order never depends on a sort's stability.
        // An insertion by hand: the game logic creates no comparison delegates the script host would have to convert.
        foreach (BattleUnit unit in units)
        {
            int at = order.Count;
            while (at > 0 && order[at - 1].Stats.Speed < unit.Stats.Speed)
            {
                at--;
            }

            order.Insert(at, unit);
        }
    }

    public uint Seed { get; }

    public IReadOnlyList<BattleUnit> Units => units;

    /// <summary>Turns begun so far.</summary>
    public int Turns { get; private set; }

    public BattleUnit? Actor { get; private set; }

    public BattleAction Action { get; private set; }

    public BattleUnit? Target { get; private set; }

    /// <summary>Whether the current action strikes every living enemy: the super skill, and the skill of a kind whose skill is the volley.</summary>
    public bool StrikesAll => Actor is { } actor && (Action == BattleAction.SuperSkill || (Action == BattleAction.Skill && HasVolley(actor)));

    /// <summary>Hits the current action still has to land.</summary>
    public int HitsLeft { get; private set; }

    public bool Over => Turns >= MaxTurns || !AnyAlive(hero: true) || !AnyAlive(hero: false);

    /// <summary>Won: every enemy down while a hero stands.</summary>
    public bool Won => AnyAlive(hero: true) && !AnyAlive(hero: false);

    public BattleUnit Unit(int id) => units[id - 1];

    /// <summary>Whether the character's skill is the volley.</summary>
    public bool HasVolley(BattleUnit unit)
    {
        ArgumentNullException.ThrowIfNull(unit);
        return volleyKinds.Contains(unit.Stats.Key);
    }

    /// <summary>The next living character in the order; null when the battle is over.</summary>
    public BattleUnit? NextActor()
    {
        if (Over)
        {
            return null;
        }

        for (int tries = 0; tries < order.Count; tries++)
        {
            BattleUnit next = order[orderIndex];
            orderIndex = (orderIndex + 1) % order.Count;
            if (next.Alive)
            {
                return next;
            }
        }

        return null;
    }

    /// <summary>The most one hit can take off: the strongest attack at the largest share (the skill's), on the highest roll.</summary>
    public int MostDamage()
    {
        int most = 1;
        foreach (BattleUnit unit in units)
        {
            most = Math.Max(most, unit.Stats.Attack * MostPercent / 100 * 110 / 100);
        }

        return most;
    }

    /// <summary>How many hits an action lands: the number of damage events its clip carries.</summary>
    public static int HitsOf(BattleAction action) => action switch
    {
        BattleAction.Attack2 => 2,
        BattleAction.SuperSkill => 3,
        _ => 1,
    };

    /// <summary>A hero's own choice in automatic mode: the super skill when charged, a skill every third action, else alternating attacks on the weakest enemy.</summary>
    public (BattleAction Action, BattleUnit Target) AutoChoice(BattleUnit hero)
    {
        ArgumentNullException.ThrowIfNull(hero);
        BattleAction action = hero.EnergyFull ? BattleAction.SuperSkill
            : hero.Actions % 3 == 2 ? BattleAction.Skill
            : hero.Actions % 2 == 0 ? BattleAction.Attack1 : BattleAction.Attack2;
        return (action, Weakest(!hero.IsHero)!);
    }

    /// <summary>The living character of a side with the least health, the lowest id among equals.</summary>
    public BattleUnit? Weakest(bool hero)
    {
        BattleUnit? weakest = null;
        foreach (BattleUnit unit in units)
        {
            if (unit.IsHero == hero && unit.Alive && (weakest is null || unit.Hp < weakest.Hp))
            {
                weakest = unit;
            }
        }

        return weakest;
    }

    /// <summary>A living character of a side drawn from the battle's random numbers.</summary>
    public BattleUnit? AnyLiving(bool hero)
    {
        int count = 0;
        foreach (BattleUnit unit in units)
        {
            count += unit.IsHero == hero && unit.Alive ? 1 : 0;
        }

        if (count == 0)
        {
            return null;
        }

        int pick = random.Next(count);
        foreach (BattleUnit unit in units)
        {
            if (unit.IsHero == hero && unit.Alive && pick-- == 0)
            {
                return unit;
            }
        }

        return null;
    }

    /// <summary>Whether a side has a living character below the given share of its health.</summary>
    public bool AnyBelow(bool hero, float share)
    {
        foreach (BattleUnit unit in units)
        {
            if (unit.IsHero == hero && unit.Alive && unit.Hp < unit.Stats.Hp * share)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Starts the actor's turn; a super skill needs full energy, a target of the own side or a fallen one is replaced by the weakest enemy.</summary>
    public void Begin(BattleUnit actor, BattleAction action, BattleUnit? target)
    {
        ArgumentNullException.ThrowIfNull(actor);
        if (action == BattleAction.SuperSkill && !actor.EnergyFull)
        {
            action = BattleAction.Attack1;
        }

        if (target is null || !target.Alive || target.IsHero == actor.IsHero)
        {
            target = Weakest(!actor.IsHero);
        }

        Turns++;
        Actor = actor;
        Action = action;
        Target = target;
        HitsLeft = HitsOf(action);
        actor.Actions++;
        actor.Energy = action == BattleAction.SuperSkill ? 0 : Math.Min(BattleUnit.FullEnergy, actor.Energy + EnergyPerAction);
    }

    /// <summary>
    /// Lands the current action's next hit: one target, or every living enemy for the super skill and the volley. Returns false
    /// when the action has no hit left. The struck are listed in <paramref name="struck"/>.
    /// </summary>
    public bool Hit(List<BattleUnit> struck)
    {
        ArgumentNullException.ThrowIfNull(struck);
        struck.Clear();
        if (Actor is not { } actor || HitsLeft <= 0)
        {
            return false;
        }

        HitsLeft--;
        if (StrikesAll)
        {
            foreach (BattleUnit unit in units)
            {
                if (unit.IsHero != actor.IsHero && unit.Alive)
                {
                    Strike(actor, unit, struck);
                }
            }
        }
        else
        {
            if (Target is not { Alive: true })
            {
                Target = Weakest(!actor.IsHero);
            }

            if (Target is { } target)
            {
                Strike(actor, target, struck);
            }
        }

        return true;
    }

    /// <summary>Ends the current turn, landing whatever hits its showing did not deliver.</summary>
    public void Finish(List<BattleUnit> struck)
    {
        ArgumentNullException.ThrowIfNull(struck);
        while (Hit(struck))
        {
        }

        Actor = null;
        Target = null;
    }

    /// <summary>A hex digest of the end state: seed, turns, result and every character's health and energy.</summary>
    public string Digest()
    {
        var text = new StringBuilder();
        text.Append(CultureInfo.InvariantCulture, $"{Seed}|{Turns}|{(Won ? "win" : "lose")}");
        foreach (BattleUnit unit in units)
        {
            text.Append(CultureInfo.InvariantCulture, $"|{unit.Id}:{unit.Stats.Key}:{unit.Hp}:{unit.Energy}");
        }

        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text.ToString())).AsSpan(0, 16));
    }

    private void Strike(BattleUnit actor, BattleUnit target, List<BattleUnit> struck)
    {
        int percent = Action switch
        {
            BattleAction.Attack2 => 60,
            // The volley's arrows spread over every enemy: each takes less than one aimed shot would.
            BattleAction.Skill when HasVolley(actor) => 75,
            BattleAction.Skill => MostPercent,
            BattleAction.SuperSkill => 90,
            _ => 100,
        };
        int raw = (actor.Stats.Attack * percent / 100) - (target.Stats.Defence / 2);
        int damage = Math.Max(1, raw * (90 + random.Next(21)) / 100);
        target.Hp = Math.Max(0, target.Hp - damage);
        target.LastDamage = damage;
        target.Energy = Math.Min(BattleUnit.FullEnergy, target.Energy + EnergyPerHit);
        struck.Add(target);
    }

    private bool AnyAlive(bool hero)
    {
        foreach (BattleUnit unit in units)
        {
            if (unit.IsHero == hero && unit.Alive)
            {
                return true;
            }
        }

        return false;
    }
}
