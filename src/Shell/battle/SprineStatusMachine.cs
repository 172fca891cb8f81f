using KZ.Engine.Animation;
using QRFramework;

/// <summary>
/// Reports its state's begin, every update and end to the game as a text built from <see cref="EventStr"/>,
/// through the <see cref="SprineEventHelper"/> on the animator's object. The update's report comes every frame, so the
/// texts come from the run's <see cref="BattleTexts"/> and the three of this state are kept while the object's name,
/// the status and the template stay.
/// </summary>
public sealed class SprineStatusMachine : StateMachineBehaviour
{
    private const string BeginSuffix = "_Begin";
    private const string UpdateSuffix = "_Update";
    private const string EndSuffix = "_End";

    public string StatusName = "";
    public string EventStr = "{\"Id\":\"%1%\"}";
    private readonly string?[] texts = new string?[3];
    private string? textsName;
    private string? textsStatus;
    private string? textsTemplate;

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        base.OnStateEnter(animator, stateInfo, layerIndex);
        Report(animator, 0, BeginSuffix);
    }

    public override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        base.OnStateUpdate(animator, stateInfo, layerIndex);
        Report(animator, 1, UpdateSuffix);
    }

    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        base.OnStateExit(animator, stateInfo, layerIndex);
        Report(animator, 2, EndSuffix);
    }

    /// <summary>The event id: the object's name without "(Clone)", "_", the status name and the suffix; inserted verbatim.</summary>
    public string EventText(string objectName, string suffix)
    {
        ArgumentNullException.ThrowIfNull(objectName);
        ArgumentNullException.ThrowIfNull(suffix);
        return BattleTexts.Current.Status(objectName, StatusName, EventStr, suffix);
    }

    private void Report(Animator animator, int slot, string suffix)
    {
        ArgumentNullException.ThrowIfNull(animator);

        // Without a helper or a host the text would be dropped, so it is not built at all.
        if (animator.GetComponent<SprineEventHelper>() is { } helper && ILMgr.Instance is not null)
        {
            helper.SprineEvent(Text(animator.SceneObject.Name, slot, suffix));
        }
    }

    private string Text(string objectName, int slot, string suffix)
    {
        if (!ReferenceEquals(objectName, textsName) || !ReferenceEquals(StatusName, textsStatus) || !ReferenceEquals(EventStr, textsTemplate))
        {
            Array.Clear(texts);
            textsName = objectName;
            textsStatus = StatusName;
            textsTemplate = EventStr;
        }

        return texts[slot] ??= EventText(objectName, suffix);
    }
}
