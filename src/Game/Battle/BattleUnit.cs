namespace ZEZozAve.Battle;

/// <summary>One character in a battle: its numbers now. Its id is its place in the battle, from 1.</summary>
public sealed class BattleUnit
{
    public const int FullEnergy = 100;

    public BattleUnit(int id, bool hero, UnitStats stats)
    {
        ArgumentNullException.ThrowIfNull(stats);
        Id = id;
        IsHero = hero;
        Stats = stats;
        Hp = stats.Hp;
    }

    public int Id { get; }

    public bool IsHero { get; }

    public UnitStats Stats { get; }

    public int Hp { get; internal set; }

    public int Energy { get; internal set; }

    /// <summary>The actions this character has taken, so its plain attacks alternate.</summary>
    public int Actions { get; internal set; }

    /// <summary>What the last hit on this character took off, for its damage number.</summary>
    public int LastDamage { get; internal set; }

    public bool Alive => Hp > 0;

    public bool EnergyFull => Energy >= FullEnergy;
}
