namespace KZ.Engine.BehaviourTrees;

/// <summary>
/// Runs its children in order until one answers <see cref="StopsOn"/>, which is then the composite's answer;
/// when every child ran without it, the composite answers the other outcome.
/// </summary>
public abstract class OrderedComposite : CompositeTask
{
    private int current;
    private TaskStatus last;

    /// <summary>The answer of a child that ends the run: failure for a sequence, success for a selector.</summary>
    protected abstract TaskStatus StopsOn { get; }

    public override void OnStart()
    {
        current = 0;
        last = TaskStatus.Inactive;
    }

    public override int CurrentChildIndex() => current;

    public override bool CanExecute() => current < Children.Count && last != StopsOn;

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

    public override TaskStatus OverrideStatus(TaskStatus status) =>
        last == StopsOn ? StopsOn : StopsOn == TaskStatus.Failure ? TaskStatus.Success : TaskStatus.Failure;
}
