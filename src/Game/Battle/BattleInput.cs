namespace ZEZozAve.Battle;

/// <summary>The player's choice for a hero's turn: the turn it was given for, the target and the skill.</summary>
public readonly record struct BattleInput(int Turn, int Target, BattleAction Action);
