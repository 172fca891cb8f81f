/// <summary>A first attack: resets the damage index, plays Attack1 and returns to standing when left (monster attacks too).</summary>
public class HeroAttack1Machine : ActionMachine
{
    public HeroAttack1Machine()
        : base(AniState.Attack1, "attack1", endsTurn: true)
    {
    }
}
