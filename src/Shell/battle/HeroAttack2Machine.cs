/// <summary>A second attack: resets the damage index, plays Attack2 and returns to standing when left.</summary>
public sealed class HeroAttack2Machine : ActionMachine
{
    public HeroAttack2Machine()
        : base(AniState.Attack2, "attack2", endsTurn: true)
    {
    }
}
