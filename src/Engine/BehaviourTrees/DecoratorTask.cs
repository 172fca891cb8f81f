namespace KZ.Engine.BehaviourTrees;

/// <summary>A parent of exactly one child that changes how or how often it runs.</summary>
public abstract class DecoratorTask : ParentTask
{
    public override int MaxChildren() => 1;
}
