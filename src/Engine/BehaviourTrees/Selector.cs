namespace KZ.Engine.BehaviourTrees;

/// <summary>Runs its children in order until one succeeds; fails when all failed.</summary>
public sealed class Selector : CompositeTask
{
    private int current;
    private TaskStatus last;

    public override void OnStart()
    {
        current = 0;
        last = TaskStatus.Inactive;
    }

    public override int CurrentChildIndex() => current;

    public override bool CanExecute() => current < Children.Count && last != TaskStatus.Success;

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

    public override TaskStatus OverrideStatus(TaskStatus status) => last == TaskStatus.Success ? TaskStatus.Success : TaskStatus.Failure;
}
