namespace KZ.Tools.DevServer.Game;

/// <summary>One player's battles as the development server keeps them: started, won, lost, and the last result's digest.</summary>
public sealed record BattleRecord(int Started, int Wins, int Losses, string LastDigest);
