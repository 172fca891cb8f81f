using KZ.Engine.Animation;

/// <summary>Standing: the character's kind becomes stand; leaving it records stand as the kind played before.</summary>
public sealed class HeroStandMachine : MachineBase
{
    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        base.OnStateEnter(animator, stateInfo, layerIndex);
        if (cbMono is not null)
        {
            cbMono.aniType = AniState.stand;
            cbMono.turn = false;
        }
    }

    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        base.OnStateExit(animator, stateInfo, layerIndex);
        FindCharacter(animator);
        if (cbMono is not null)
        {
            cbMono.lastAnitype = AniState.stand;
        }
    }
}
