namespace KZ.Engine.BehaviourTrees;

/// <summary>Runs all children in every tick: fails as soon as one fails (the others are stopped), succeeds when all succeeded.</summary>
public sealed class ParallelTask : CompositeTask
{
    public override bool CanRunParallelChildren() => true;
}
