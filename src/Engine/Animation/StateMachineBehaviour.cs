namespace KZ.Engine.Animation;

/// <summary>
/// A script object attached to a controller's state. Every animator gets its own instances, told when the
/// state is entered, on each update while it is active, and when it is exited, in the machine's order: on a
/// transition the destination is entered first and the source exited when the cross-fade ends.
/// </summary>
public abstract class StateMachineBehaviour
{
    public virtual void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
    }

    public virtual void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
    }

    public virtual void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
    }
}
