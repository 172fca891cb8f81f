namespace KZ.Engine.BehaviourTrees;

/// <summary>Answers success for its child's failure and failure for its success.</summary>
public sealed class Inverter : DecoratorTask
{
    private bool ran;

    public override void OnStart() => ran = false;

    public override bool CanExecute() => !ran;

    public override void OnChildExecuted(TaskStatus childStatus) => ran = true;

    public override TaskStatus Decorate(TaskStatus status) => status switch
    {
        TaskStatus.Success => TaskStatus.Failure,
        TaskStatus.Failure => TaskStatus.Success,
        _ => status,
    };
}
