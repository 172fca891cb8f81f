namespace KZ.Engine.BehaviourTrees;

/// <summary>
/// A node of a behaviour tree. The tree calls the notifications and queries below; a kind of task answers the
/// queries with its base answer unless a task overrides it.
/// </summary>
public abstract class TreeTask
{
    /// <summary>The node's name in its document (its task type's name when it has none).</summary>
    public string FriendlyName { get; set; } = "";

    /// <summary>The task's place in its tree, in the order the tree reports its tasks (0 is the root).</summary>
    public int Index { get; internal set; } = -1;

    /// <summary>The parent task; none for the root.</summary>
    public ParentTask? Parent { get; internal set; }

    /// <summary>The index of this task among its parent's children.</summary>
    public int IndexInParent { get; internal set; }

    /// <summary>The tree component that runs the task; none until it is part of a started tree.</summary>
    public BehaviorTree? Owner { get; internal set; }

    /// <summary>The task's status in the current run of its tree: inactive until started, running until it ends.</summary>
    public TaskStatus Status { get; internal set; }

    // The tick in which the task last ended, so a parent does not run the same child twice in one tick.
    internal int endedTick = -1;

    public virtual void OnAwake()
    {
    }

    public virtual void OnStart()
    {
    }

    /// <summary>The task's work for this tick.</summary>
    public virtual TaskStatus OnUpdate() => TaskStatus.Success;

    public virtual void OnEnd()
    {
    }

    public virtual void OnFixedUpdate()
    {
    }

    public virtual void OnLateUpdate()
    {
    }

    public virtual void OnPause(bool paused)
    {
    }

    public virtual void OnReset()
    {
    }

    public virtual void OnBehaviorComplete()
    {
    }

    public virtual void OnBehaviorRestart()
    {
    }

    /// <summary>Editor debug drawing; a player never calls it.</summary>
    public virtual void OnDrawGizmos()
    {
    }

    public virtual float GetPriority() => 0f;

    public virtual float GetUtility() => 0f;
}
