/// <summary>A super skill: resets the damage index, plays SuperSkill and returns to standing when left.</summary>
public sealed class HeroSuperSkillMachine : ActionMachine
{
    public HeroSuperSkillMachine()
        : base(AniState.SuperSkill, "superSkill", endsTurn: false)
    {
    }
}
