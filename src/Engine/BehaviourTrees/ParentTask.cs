namespace KZ.Engine.BehaviourTrees;

/// <summary>
/// A task with children. The tree asks it which child runs next and tells it how each child ended; the base
/// answers run child 0 once and pass its status on.
/// </summary>
public abstract class ParentTask : TreeTask
{
    private readonly List<TreeTask> children = [];

    // Per child, how it ended in this run of the parent (for children that run side by side).
    internal TaskStatus[] childResults = [];
    internal TaskStatus lastChildStatus;

    public IReadOnlyList<TreeTask> Children => children;

    /// <summary>Adds a child; refused beyond <see cref="MaxChildren"/>.</summary>
    public void AddChild(TreeTask child)
    {
        ArgumentNullException.ThrowIfNull(child);
        if (children.Count >= MaxChildren())
        {
            throw new InvalidOperationException($"{GetType().Name} takes at most {MaxChildren()} children.");
        }

        if (child.Parent is not null)
        {
            throw new InvalidOperationException($"{child.GetType().Name} already has a parent.");
        }

        child.Parent = this;
        child.IndexInParent = children.Count;
        children.Add(child);
    }

    public virtual int MaxChildren() => int.MaxValue;

    /// <summary>Whether a child runs next.</summary>
    public virtual bool CanExecute() => true;

    /// <summary>The index of the child to run next.</summary>
    public virtual int CurrentChildIndex() => 0;

    /// <summary>Whether all children run side by side in every tick.</summary>
    public virtual bool CanRunParallelChildren() => false;

    public virtual bool CanReevaluate() => false;

    /// <summary>Turns a child's result into the one the parent records.</summary>
    public virtual TaskStatus Decorate(TaskStatus status) => status;

    public virtual void OnChildStarted()
    {
    }

    public virtual void OnChildStarted(int childIndex)
    {
    }

    public virtual void OnChildExecuted(TaskStatus childStatus)
    {
    }

    public virtual void OnChildExecuted(int childIndex, TaskStatus childStatus)
    {
    }

    /// <summary>A conditional task interrupted the running branch; the parent goes on from <paramref name="childIndex"/>.</summary>
    public virtual void OnConditionalAbort(int childIndex)
    {
    }

    public virtual bool OnReevaluationStarted() => false;

    public virtual void OnReevaluationEnded(TaskStatus status)
    {
    }

    /// <summary>The parent's status while no child decides it.</summary>
    public virtual TaskStatus OverrideStatus() => TaskStatus.Running;

    /// <summary>The parent's status when it ends, from the last child's recorded result.</summary>
    public virtual TaskStatus OverrideStatus(TaskStatus status) => status;
}
