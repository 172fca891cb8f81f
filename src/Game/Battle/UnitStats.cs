namespace ZEZozAve.Battle;

/// <summary>One kind of character: its template and its numbers.</summary>
public sealed record UnitStats(string Key, string Prefab, int Hp, int Attack, int Defence, int Speed);
