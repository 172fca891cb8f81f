using KZ.Engine.Animation;

namespace KZ.Engine.Tests.Animation;

/// <summary>A component the test clips' events call and the test behaviours write to, in the order things happen.</summary>
public sealed class AnimationLog : Behaviour
{
    public List<string> Lines { get; } = [];

    public void Note(string text) => Lines.Add("event " + text);
}

/// <summary>Writes every notification of its state to the object's <see cref="AnimationLog"/>.</summary>
public sealed class RecordingBehaviour : StateMachineBehaviour
{
    public string Label = "";

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => Write(animator, "enter");

    public override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => Write(animator, "update");

    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => Write(animator, "exit");

    private void Write(Animator animator, string what) => animator.GetComponent<AnimationLog>()?.Lines.Add(what + " " + Label);
}
