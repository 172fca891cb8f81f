namespace KZ.Engine.BehaviourTrees;

/// <summary>A parent of several children; its abort type lets its conditional tasks interrupt running branches.</summary>
public abstract class CompositeTask : ParentTask
{
    public AbortType AbortType { get; set; }
}
