namespace KZ.Tools.DevServer.Game;

/// <summary>What one battle's result granted: gold, and levels gained (a win gains one).</summary>
public readonly record struct BattleReward(int Gold, int Levels);
