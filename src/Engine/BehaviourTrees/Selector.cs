namespace KZ.Engine.BehaviourTrees;

/// <summary>Runs its children in order until one succeeds; fails when all failed.</summary>
public sealed class Selector : OrderedComposite
{
    protected override TaskStatus StopsOn => TaskStatus.Success;
}
