using System.Globalization;

namespace ZEZozAve;

/// <summary>What the game server granted for a battle's result: gold, and levels gained.</summary>
public readonly record struct GrantedReward(int Gold, int Levels)
{
    /// <summary>"金币 +100  等级 +1", the level part only when one was gained.</summary>
    public string Describe() =>
        "金币 +" + Gold.ToString(CultureInfo.InvariantCulture) + (Levels > 0 ? "  等级 +" + Levels.ToString(CultureInfo.InvariantCulture) : "");
}
