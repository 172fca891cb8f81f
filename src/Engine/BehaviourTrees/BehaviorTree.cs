using KZ.Engine.Content;

namespace KZ.Engine.BehaviourTrees;

/// <summary>
/// The component that runs one behaviour tree on its scene object: built in code (<see cref="SetRoot"/>) or from
/// a tree document (<see cref="ExternalBehavior"/>), ticked every frame, every fixed step or by hand, with
/// pause, resume and restart. Each tick goes down the running path from the root; nothing is allocated per tick.
/// </summary>
public sealed class BehaviorTree : Behaviour
{
    private readonly Dictionary<string, SharedVariable> variables = new(StringComparer.Ordinal);
    private readonly List<Reevaluation> reevaluations = [];
    private TreeTask[] tasks = [];
    private TreeDocument? external;
    private TextAsset? externalAsset;
    private TreeTask? root;
    private bool awakened;
    private bool started;
    private int tick;

    /// <summary>When the tree ticks; every frame by default.</summary>
    public TickMode TickMode { get; set; } = TickMode.EveryFrame;

    /// <summary>Whether enabling the component starts (or resumes) the tree; true by default.</summary>
    public bool StartWhenEnabled { get; set; } = true;

    /// <summary>Whether disabling the component pauses the tree instead of stopping it.</summary>
    public bool PauseWhenDisabled { get; set; }

    /// <summary>Whether a completed tree starts again in the next tick.</summary>
    public bool RestartWhenComplete { get; set; }

    /// <summary>The random source of the tree's random tasks; replace it for a repeatable run.</summary>
    public Random Random { get; set; } = new();

    /// <summary>The tree's status: running while started, then the root's answer when it completed.</summary>
    public TaskStatus ExecutionStatus { get; private set; }

    public bool IsPaused { get; private set; }

    /// <summary>The name of the document the tree was built from; empty for a tree built in code.</summary>
    public string DocumentName => external?.Name ?? "";

    /// <summary>Every task of the tree, depth first from the root, in the order the tree reports them.</summary>
    public IReadOnlyList<TreeTask> Tasks => tasks;

    public TreeTask? Root => root;

    /// <summary>
    /// The tree asset the component runs. Setting it stops the tree, builds fresh tasks and shared variables from
    /// the document and, while the component is enabled and <see cref="StartWhenEnabled"/> is set, starts it.
    /// </summary>
    public TreeDocument? ExternalBehavior
    {
        get => external;
        set
        {
            TreeDocument? document = value;
            DisableBehavior();
            external = document;
            variables.Clear();
            if (document is null)
            {
                Install(null);
                return;
            }

            foreach (SharedVariable variable in document.CreateVariables())
            {
                variables[variable.Name] = variable;
            }

            Install(document.Build(this));
            StartIfEnabled();
        }
    }

    /// <summary>
    /// The tree asset as a text asset, the form a scene or template document gives it (<c>{"asset": NAME}</c>):
    /// its text is read as a tree document named after the asset and becomes <see cref="ExternalBehavior"/>.
    /// </summary>
    public TextAsset? ExternalTreeAsset
    {
        get => externalAsset;
        set
        {
            TreeDocument? document = value is null ? null : TreeDocument.Parse(value.Name, value.Text);
            externalAsset = value;
            ExternalBehavior = document;
        }
    }

    /// <summary>Runs a tree built in code; the tasks become this tree's.</summary>
    public void SetRoot(TreeTask newRoot)
    {
        ArgumentNullException.ThrowIfNull(newRoot);
        DisableBehavior();
        external = null;
        Install(newRoot);
        StartIfEnabled();
    }

    /// <summary>The shared variable of that name and type; none when the tree has no such variable.</summary>
    public SharedVariable<T>? GetVariable<T>(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return variables.TryGetValue(name, out SharedVariable? variable) ? variable as SharedVariable<T> : null;
    }

    /// <summary>Adds or replaces a shared variable.</summary>
    public void SetVariable(SharedVariable variable)
    {
        ArgumentNullException.ThrowIfNull(variable);
        variables[variable.Name] = variable;
    }

    /// <summary>Appends the tree's tasks of type <typeparamref name="T"/> to <paramref name="found"/>, in tree order.</summary>
    public void FindTasks<T>(List<T> found) where T : class
    {
        ArgumentNullException.ThrowIfNull(found);
        foreach (TreeTask task in tasks)
        {
            if (task is T match)
            {
                found.Add(match);
            }
        }
    }

    /// <summary>Starts the tree, or resumes it when paused.</summary>
    public void EnableBehavior()
    {
        if (root is null)
        {
            return;
        }

        if (IsPaused)
        {
            IsPaused = false;
            foreach (TreeTask task in tasks)
            {
                task.OnPause(false);
            }

            return;
        }

        if (started)
        {
            return;
        }

        if (!awakened)
        {
            awakened = true;
            foreach (TreeTask task in tasks)
            {
                task.OnAwake();
            }
        }

        started = true;
        ExecutionStatus = TaskStatus.Running;
    }

    /// <summary>Pauses the tree (its running tasks stay running), or stops it: running tasks end and the next start begins at the root.</summary>
    public void DisableBehavior(bool pause = false)
    {
        if (!started)
        {
            return;
        }

        if (pause)
        {
            if (!IsPaused)
            {
                IsPaused = true;
                foreach (TreeTask task in tasks)
                {
                    task.OnPause(true);
                }
            }

            return;
        }

        IsPaused = false;
        started = false;
        if (root is not null)
        {
            Abort(root);
        }

        reevaluations.Clear();
        ExecutionStatus = TaskStatus.Inactive;
    }

    /// <summary>Ends what runs and starts again from the root, telling every task.</summary>
    public void Restart()
    {
        if (root is null)
        {
            return;
        }

        DisableBehavior();
        foreach (TreeTask task in tasks)
        {
            task.OnBehaviorRestart();
        }

        EnableBehavior();
    }

    /// <summary>One tick: re-asks the conditional tasks that may abort, then goes on down the running path.</summary>
    public void Tick()
    {
        if (root is null || !started || IsPaused)
        {
            return;
        }

        tick++;
        if (root.Status == TaskStatus.Running)
        {
            Reevaluate();
        }

        TaskStatus status = Run(root);
        if (status == TaskStatus.Running)
        {
            return;
        }

        reevaluations.Clear();
        foreach (TreeTask task in tasks)
        {
            task.OnBehaviorComplete();
        }

        if (RestartWhenComplete)
        {
            foreach (TreeTask task in tasks)
            {
                task.OnBehaviorRestart();
            }

            return;
        }

        started = false;
        ExecutionStatus = status;
    }

    protected override void OnEnable() => StartIfEnabled();

    protected override void OnDisable() => DisableBehavior(PauseWhenDisabled);

    protected override void OnUpdate()
    {
        if (TickMode == TickMode.EveryFrame)
        {
            Tick();
        }
    }

    protected override void OnFixedUpdate()
    {
        if (TickMode == TickMode.FixedStep)
        {
            Tick();
        }

        if (!started || IsPaused)
        {
            return;
        }

        foreach (TreeTask task in tasks)
        {
            if (task.Status == TaskStatus.Running)
            {
                task.OnFixedUpdate();
            }
        }
    }

    protected override void OnLateUpdate()
    {
        if (!started || IsPaused)
        {
            return;
        }

        foreach (TreeTask task in tasks)
        {
            if (task.Status == TaskStatus.Running)
            {
                task.OnLateUpdate();
            }
        }
    }

    private void StartIfEnabled()
    {
        if (StartWhenEnabled && IsActiveAndEnabled)
        {
            EnableBehavior();
        }
    }

    private void Install(TreeTask? newRoot)
    {
        root = newRoot;
        awakened = false;
        ExecutionStatus = TaskStatus.Inactive;
        var all = new List<TreeTask>();
        if (newRoot is not null)
        {
            Collect(newRoot, all);
        }

        tasks = [.. all];
    }

    private void Collect(TreeTask task, List<TreeTask> all)
    {
        if (task.Owner is not null && task.Owner != this)
        {
            throw new InvalidOperationException($"{task.GetType().Name} already belongs to another tree.");
        }

        task.Owner = this;
        task.Index = all.Count;
        task.Status = TaskStatus.Inactive;
        all.Add(task);
        if (task is ParentTask parent)
        {
            parent.childResults = new TaskStatus[parent.Children.Count];
            foreach (TreeTask child in parent.Children)
            {
                Collect(child, all);
            }
        }
    }

    private TaskStatus Run(TreeTask task)
    {
        if (task.Status != TaskStatus.Running)
        {
            task.Status = TaskStatus.Running;
            if (task is ParentTask starting)
            {
                starting.lastChildStatus = TaskStatus.Inactive;
                Array.Clear(starting.childResults);
            }

            task.OnStart();
        }

        TaskStatus status = task is ParentTask parent ? RunParent(parent) : task.OnUpdate();
        if (task is ConditionalTask conditional && status != TaskStatus.Running)
        {
            Remember(conditional, status);
        }

        if (status != TaskStatus.Running)
        {
            End(task, status == TaskStatus.Inactive ? TaskStatus.Success : status);
            return status == TaskStatus.Inactive ? TaskStatus.Success : status;
        }

        return status;
    }

    private TaskStatus RunParent(ParentTask parent)
    {
        if (parent.CanRunParallelChildren())
        {
            return RunSideBySide(parent);
        }

        while (parent.CanExecute())
        {
            int index = parent.CurrentChildIndex();
            if ((uint)index >= (uint)parent.Children.Count)
            {
                break;
            }

            TreeTask child = parent.Children[index];
            if (child.Status != TaskStatus.Running)
            {
                // A child that already ended in this tick runs again in the next one, so a repeat cannot spin.
                if (child.endedTick == tick)
                {
                    return TaskStatus.Running;
                }

                parent.OnChildStarted();
                parent.OnChildStarted(index);
            }

            TaskStatus status = Run(child);
            if (status == TaskStatus.Running)
            {
                return TaskStatus.Running;
            }

            Executed(parent, index, status);
        }

        return parent.OverrideStatus(parent.lastChildStatus);
    }

    private TaskStatus RunSideBySide(ParentTask parent)
    {
        bool running = false;
        bool failed = false;
        for (int i = 0; i < parent.Children.Count; i++)
        {
            TreeTask child = parent.Children[i];
            if (parent.childResults[i] == TaskStatus.Inactive)
            {
                if (child.Status != TaskStatus.Running)
                {
                    parent.OnChildStarted();
                    parent.OnChildStarted(i);
                }

                TaskStatus status = Run(child);
                if (status == TaskStatus.Running)
                {
                    running = true;
                    continue;
                }

                parent.childResults[i] = Executed(parent, i, status);
            }

            failed |= parent.childResults[i] == TaskStatus.Failure;
        }

        if (failed)
        {
            AbortChildren(parent);
            return parent.OverrideStatus(TaskStatus.Failure);
        }

        return running ? TaskStatus.Running : parent.OverrideStatus(TaskStatus.Success);
    }

    private static TaskStatus Executed(ParentTask parent, int index, TaskStatus status)
    {
        TaskStatus decorated = parent.Decorate(status);
        parent.lastChildStatus = decorated;
        parent.OnChildExecuted(decorated);
        parent.OnChildExecuted(index, decorated);
        return decorated;
    }

    private void End(TreeTask task, TaskStatus status)
    {
        task.Status = status;
        task.endedTick = tick;
        task.OnEnd();
    }

    private void Abort(TreeTask task)
    {
        if (task.Status != TaskStatus.Running)
        {
            return;
        }

        if (task is ParentTask parent)
        {
            AbortChildren(parent);
        }

        task.Status = TaskStatus.Inactive;
        task.OnEnd();
    }

    private void AbortChildren(ParentTask parent)
    {
        foreach (TreeTask child in parent.Children)
        {
            Abort(child);
        }
    }

    // A conditional under a composite with an abort type is asked again while a branch it may interrupt runs.
    private void Remember(ConditionalTask conditional, TaskStatus status)
    {
        TreeTask branch = conditional;
        ParentTask? parent = conditional.Parent;
        while (parent is not null and not CompositeTask)
        {
            branch = parent;
            parent = parent.Parent;
        }

        if (parent is not CompositeTask composite || composite.AbortType == AbortType.None)
        {
            return;
        }

        for (int i = 0; i < reevaluations.Count; i++)
        {
            if (reevaluations[i].Conditional == conditional)
            {
                reevaluations[i] = reevaluations[i] with { Status = status };
                return;
            }
        }

        reevaluations.Add(new Reevaluation(conditional, composite, branch.IndexInParent, status));
    }

    private void Reevaluate()
    {
        for (int i = 0; i < reevaluations.Count; i++)
        {
            Reevaluation entry = reevaluations[i];
            if (!Interrupts(entry, out ParentTask? target, out int branch))
            {
                reevaluations.RemoveAt(i--);
                continue;
            }

            TaskStatus status = entry.Conditional.OnUpdate();
            if (status == entry.Status || status == TaskStatus.Running)
            {
                continue;
            }

            reevaluations.RemoveAt(i);
            AbortChildren(target!);
            target!.OnConditionalAbort(branch);
            return;
        }
    }

    // Which parent a changed answer would send back to which child: the composite itself while a later child of
    // it runs (self), or the composite's own composite while a branch after it runs (lower priority).
    private static bool Interrupts(Reevaluation entry, out ParentTask? target, out int branch)
    {
        CompositeTask composite = entry.Composite;
        if (composite.Status == TaskStatus.Running)
        {
            target = composite;
            branch = entry.Branch;
            return (composite.AbortType & AbortType.Self) != 0 && RunningChild(composite) > entry.Branch;
        }

        TreeTask node = composite;
        ParentTask? parent = composite.Parent;
        while (parent is not null and not CompositeTask)
        {
            node = parent;
            parent = parent.Parent;
        }

        target = parent;
        branch = node.IndexInParent;
        return (composite.AbortType & AbortType.LowerPriority) != 0 && parent is { Status: TaskStatus.Running } && RunningChild(parent) > branch;
    }

    private static int RunningChild(ParentTask parent)
    {
        for (int i = parent.Children.Count - 1; i >= 0; i--)
        {
            if (parent.Children[i].Status == TaskStatus.Running)
            {
                return i;
            }
        }

        return -1;
    }

    private readonly record struct Reevaluation(ConditionalTask Conditional, CompositeTask Composite, int Branch, TaskStatus Status);
}
