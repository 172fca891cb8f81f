namespace KZ.Engine.BehaviourTrees;

/// <summary>Runs its children in order until one fails; succeeds when all succeeded.</summary>
public sealed class Sequence : CompositeTask
{
    private int current;
    private TaskStatus last;

    public override void OnStart()
    {
        current = 0;
        last = TaskStatus.Inactive;
    }

    public override int CurrentChildIndex() => current;

    public override bool CanExecute() => current < Children.Count && last != TaskStatus.Failure;

    public override void OnChildExecuted(TaskStatus childStatus)
    {
        current++;
        last = childStatus;
    }

    public override void OnConditionalAbort(int childIndex)
    {
        current = childIndex;
        last = TaskStatus.Inactive;
    }

    public override TaskStatus OverrideStatus(TaskStatus status) => last == TaskStatus.Failure ? TaskStatus.Failure : TaskStatus.Success;
}
