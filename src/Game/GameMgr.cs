namespace ZEZozAve;

/// <summary>The entry class of the sample game logic.</summary>
public sealed class GameMgr
{
}
