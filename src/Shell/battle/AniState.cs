/// <summary>The animation kind a battle character plays; 0 is no member (a new character before any state sets it).</summary>
#pragma warning disable CA1008 // The kinds start at 1; a character holds 0 only until its first state behaviour runs.
public enum AniState
#pragma warning restore CA1008
{
    stand = 1,
    Walk = 2,
    Attack1 = 3,
    Attack2 = 4,
    SuperSkill = 5,
    Skill = 6,
    Hit = 7,
    Death = 8,
    Win = 9,
    Birth = 10,
    EndTurned = 11,
}
