/// <summary>A skill: resets the damage index, plays Skill and returns to standing when left.</summary>
public sealed class HeroSkillMachine : ActionMachine
{
    public HeroSkillMachine()
        : base(AniState.Skill, "skill", endsTurn: false)
    {
    }
}
