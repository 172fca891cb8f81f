namespace ZEZozAve.Battle;

/// <summary>What a character does with its turn; each names the animator's bool that plays it.</summary>
public enum BattleAction
{
    Attack1,
    Attack2,
    Skill,
    SuperSkill,
}
