namespace ZEZozAve.Battle;

/// <summary>
/// A choice the player made for a hero: at a battle frame (frames counted from the battle's start), the hero, the
/// enemy it should strike (0 when the tap chose none) and the action (none when the tap chose none). Replays of the
/// first format placed a choice by the turn it was used in instead: those have a <see cref="Turn"/> and no frame.
/// </summary>
public readonly record struct BattleInput(int Frame, int Hero, int Target, BattleAction? Action, int Turn = 0)
{
    /// <summary>A choice of the first replay format, for the hero whose turn <paramref name="turn"/> is.</summary>
    public static BattleInput ForTurn(int turn, int target, BattleAction action) => new(-1, 0, target, action, turn);

    public bool ByTurn => Turn > 0;
}
