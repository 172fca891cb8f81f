using KZ.Engine.Animation;

/// <summary>A skill: resets the damage index, plays Skill and returns to standing when left.</summary>
public sealed class HeroSkillMachine : MachineBase
{
    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        base.OnStateEnter(animator, stateInfo, layerIndex);
        if (cbMono is not null)
        {
            cbMono.skillEfeectIndex = -1;
            cbMono.aniType = AniState.Skill;
        }

        InitMecMachine(animator);
    }

    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        base.OnStateExit(animator, stateInfo, layerIndex);
        ResetMecMachine(animator);
        if (cbMono is not null)
        {
            cbMono.aniType = AniState.stand;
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
        animator.SetBool("skill", true);
    }

    public void ResetMecMachine(Animator? animator)
    {
        if (animator is null)
        {
            return;
        }

        animator.SetBool("skill", false);
        animator.SetBool("stand", true);
    }
}
