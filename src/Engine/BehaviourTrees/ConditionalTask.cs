namespace KZ.Engine.BehaviourTrees;

/// <summary>
/// A leaf that tests something. Under a composite with an abort type its answer is asked again on later ticks,
/// and a change interrupts the branch that runs (<see cref="AbortType"/>). Its base answer is success.
/// </summary>
public abstract class ConditionalTask : TreeTask
{
}
