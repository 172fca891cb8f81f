namespace KZ.Tools.DevServer.Game;

/// <summary>What the development server tells the sample about a player: the name it shows, the level and the gold.</summary>
public sealed record PlayerProfile(string Name, int Level, int Gold);
