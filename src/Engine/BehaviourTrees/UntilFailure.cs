namespace KZ.Engine.BehaviourTrees;

/// <summary>Runs its child again (one run per tick) until it fails, then answers that failure.</summary>
public sealed class UntilFailure : DecoratorTask
{
    private TaskStatus last;

    public override void OnStart() => last = TaskStatus.Inactive;

    public override bool CanExecute() => last != TaskStatus.Failure;

    public override void OnChildExecuted(TaskStatus childStatus) => last = childStatus;
}
