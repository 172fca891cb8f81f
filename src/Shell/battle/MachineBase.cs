using KZ.Engine.Animation;

/// <summary>
/// The base of the battle characters' state behaviours: on entering a state it finds the character's
/// component (once, then keeps it) and copies the character's id.
/// </summary>
public class MachineBase : StateMachineBehaviour
{
    public int id;
    public CharacterBaseMono? cbMono;
    public AniState aniType;

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        ArgumentNullException.ThrowIfNull(animator);
        FindCharacter(animator);
        if (cbMono is not null)
        {
            id = cbMono.id;
        }
    }

    protected void FindCharacter(Animator animator)
    {
        ArgumentNullException.ThrowIfNull(animator);
        cbMono ??= animator.GetComponent<CharacterBaseMono>();
    }
}
