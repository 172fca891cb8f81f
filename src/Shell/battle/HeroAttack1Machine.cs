using KZ.Engine.Animation;

/// <summary>A first attack: resets the damage index, plays Attack1 and returns to standing when left (monster attacks too).</summary>
public class HeroAttack1Machine : MachineBase
{
    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        base.OnStateEnter(animator, stateInfo, layerIndex);
        if (cbMono is not null)
        {
            cbMono.skillEfeectIndex = -1;
            cbMono.aniType = AniState.Attack1;
        }

        InitMecMachine(animator);
        if (cbMono is not null)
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
            cbMono.lastAnitype = AniState.Attack1;
            cbMono.turn = false;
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
        animator.SetBool("attack1", true);
    }

    public void ResetMecMachine(Animator? animator)
    {
        if (animator is null)
        {
            return;
        }

        animator.SetBool("attack1", false);
        animator.SetBool("stand", true);
    }
}
