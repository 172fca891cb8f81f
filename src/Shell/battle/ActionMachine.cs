using KZ.Engine.Animation;

/// <summary>
/// An action state (attack, skill, super skill): entering it resets the damage index, sets the character's
/// action and raises the action's bool; leaving it lowers the bool and stands the character again. A turn's own
/// attacks also end the character's turn and leave the attack as its last action.
/// </summary>
public abstract class ActionMachine : MachineBase
{
    private readonly AniState action;
    private readonly string flag;
    private readonly bool endsTurn;

    /// <param name="action">The character's action while in the state.</param>
    /// <param name="flag">The animator bool that holds the state.</param>
    /// <param name="endsTurn">Whether leaving the state ends the character's turn.</param>
    protected ActionMachine(AniState action, string flag, bool endsTurn)
    {
        this.action = action;
        this.flag = flag;
        this.endsTurn = endsTurn;
    }

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        base.OnStateEnter(animator, stateInfo, layerIndex);
        if (cbMono is not null)
        {
            cbMono.skillEfeectIndex = -1;
            cbMono.aniType = action;
        }

        InitMecMachine(animator);
        if (endsTurn && cbMono is not null)
        {
            cbMono.lastAnitype = AniState.stand;
        }
    }

    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        base.OnStateExit(animator, stateInfo, layerIndex);
        ResetMecMachine(animator);
        if (cbMono is not null)
        {
            cbMono.aniType = AniState.stand;
            if (endsTurn)
            {
                cbMono.lastAnitype = action;
                cbMono.turn = false;
            }
        }
    }

    public void InitMecMachine(Animator? animator)
    {
        if (animator is null)
        {
            return;
        }

        animator.SetBool("stand", false);
        animator.SetBool("hit", false);
        animator.SetBool(flag, true);
    }

    public void ResetMecMachine(Animator? animator)
    {
        if (animator is null)
        {
            return;
        }

        animator.SetBool(flag, false);
        animator.SetBool("stand", true);
    }
}
