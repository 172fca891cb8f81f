/*
 * Keeps the character component and the animator's flags in step with the walk state. Entry relies
 * on the base class to find the component; exit resets the flags even when none was found.
 */
using KZ.Engine.Animation;

/// <summary>Walking: the kind becomes Walk; leaving it clears walking and both attacks and stands the character up.</summary>
public sealed class HeroWalkMachine : MachineBase
{
    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        base.OnStateEnter(animator, stateInfo, layerIndex);
        if (cbMono is not null)
        {
            cbMono.aniType = AniState.Walk;
        }
    }

    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        base.OnStateExit(animator, stateInfo, layerIndex);
        ResetMecMachine(animator);
        if (cbMono is not null)
        {
            // Uses the component found on entry; leaving does not search again.
            cbMono.turn = false;
        }
    }

    public void ResetMecMachine(Animator? animator)
    {
        if (animator is null)
        {
            return;
        }

        // Leaves stand as the one true flag of these four.
        animator.SetBool("walk", false);
        animator.SetBool("stand", true);
        animator.SetBool("attack1", false);
        animator.SetBool("attack2", false);
    }
}
