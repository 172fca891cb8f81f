namespace KZ.Engine.BehaviourTrees;

/// <summary>
/// Runs its child <see cref="Count"/> times, or for ever with <see cref="RepeatForever"/>; with
/// <see cref="EndOnFailure"/> a failure ends it early. A child that ends is run again in the next tick.
/// </summary>
public sealed class Repeater : DecoratorTask
{
    private int runs;
    private TaskStatus last;

    public int Count { get; set; } = 1;

    public bool RepeatForever { get; set; }

    public bool EndOnFailure { get; set; }

    public override void OnStart()
    {
        runs = 0;
        last = TaskStatus.Inactive;
    }

    public override bool CanExecute() => (RepeatForever || runs < Count) && !(EndOnFailure && last == TaskStatus.Failure);

    public override void OnChildExecuted(TaskStatus childStatus)
    {
        runs++;
        last = childStatus;
    }
}
