namespace KZ.Engine.BehaviourTrees;

/// <summary>Runs its children in order until one fails; succeeds when all succeeded.</summary>
public sealed class Sequence : OrderedComposite
{
    protected override TaskStatus StopsOn => TaskStatus.Failure;
}
