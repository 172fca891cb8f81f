using KZ.Engine.Animation;
using QRFramework;

/// <summary>
/// Reports its state's begin, every update and end to the game as a text built from <see cref="EventStr"/>,
/// through the <see cref="SprineEventHelper"/> on the animator's object. The update's text, sent every frame, is
/// built once for the object's name, status and template and kept while they stay; the others are built each time.
/// </summary>
public sealed class SprineStatusMachine : StateMachineBehaviour
{
    public string StatusName = "";
    public string EventStr = "{\"Id\":\"%1%\"}";
    private string? updateName;
    private string? updateStatus;
    private string? updateTemplate;
    private string updateText = "";

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        base.OnStateEnter(animator, stateInfo, layerIndex);
        Report(animator, "_Begin");
    }

    public override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        base.OnStateUpdate(animator, stateInfo, layerIndex);
        Report(animator, null);
    }

    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        base.OnStateExit(animator, stateInfo, layerIndex);
        Report(animator, "_End");
    }

    /// <summary>The event id: the object's name without "(Clone)", "_", the status name and the suffix; inserted verbatim.</summary>
    public string EventText(string objectName, string suffix)
    {
        ArgumentNullException.ThrowIfNull(objectName);
        string eventId = objectName.Replace("(Clone)", "", StringComparison.Ordinal) + "_" + StatusName + suffix;
        return EventStr.Replace("%1%", eventId, StringComparison.Ordinal);
    }

    /// <summary>Reports the state's <paramref name="suffix"/>; none is the update.</summary>
    private void Report(Animator animator, string? suffix)
    {
        ArgumentNullException.ThrowIfNull(animator);

        // Without a helper or a host the text would be dropped, so it is not built at all.
        if (animator.GetComponent<SprineEventHelper>() is { } helper && ILMgr.Instance is not null)
        {
            helper.SprineEvent(suffix is null ? UpdateText(animator.SceneObject.Name) : EventText(animator.SceneObject.Name, suffix));
        }
    }

    private string UpdateText(string objectName)
    {
        if (!ReferenceEquals(objectName, updateName) || !ReferenceEquals(StatusName, updateStatus) || !ReferenceEquals(EventStr, updateTemplate))
        {
            updateText = EventText(objectName, "_Update");
            updateName = objectName;
            updateStatus = StatusName;
            updateTemplate = EventStr;
        }

        return updateText;
    }
}
