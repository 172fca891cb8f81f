namespace KZ.Engine.BehaviourTrees;

/// <summary>When a tree component ticks its tree.</summary>
public enum TickMode
{
    EveryFrame,
    FixedStep,

    /// <summary>Only when <see cref="BehaviorTree.Tick"/> is called.</summary>
    Manual,
}
