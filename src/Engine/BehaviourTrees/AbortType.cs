namespace KZ.Engine.BehaviourTrees;

/// <summary>
/// Which running branches a composite's conditional tasks may interrupt when their answer changes: its own
/// later children (<see cref="Self"/>), the branches after the composite in its parent (<see cref="LowerPriority"/>), or both.
/// </summary>
[Flags]
public enum AbortType
{
    None = 0,
    Self = 1,
    LowerPriority = 2,
    Both = Self | LowerPriority,
}
