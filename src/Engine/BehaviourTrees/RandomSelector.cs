/*
 * Keeps a permutation of child indices and a position in it; the tree's loop asks CanExecute
 * before CurrentChildIndex, and OnChildExecuted moves the position on.
 */
namespace KZ.Engine.BehaviourTrees;

/// <summary>A selector that tries its children in an order shuffled at each start, from the tree's random source.</summary>
public sealed class RandomSelector : CompositeTask
{
    private int[] order = [];
    private int tried;
    private TaskStatus last;

    public override void OnStart()
    {
        if (order.Length != Children.Count)
        {
            order = new int[Children.Count];
        }

        for (int i = 0; i < order.Length; i++)
        {
            order[i] = i;
        }

        Random random = Owner?.Random ?? Random.Shared;
        // Each slot swaps with one at or below it, itself included, so no order is favoured.
        for (int i = order.Length - 1; i > 0; i--)
        {
            int j = random.Next(i + 1);
            (order[i], order[j]) = (order[j], order[i]);
        }

        tried = 0;
        last = TaskStatus.Inactive;
    }

    public override int CurrentChildIndex() => order[tried];

    public override bool CanExecute() => tried < order.Length && last != TaskStatus.Success;

    public override void OnChildExecuted(TaskStatus childStatus)
    {
        tried++;
        last = childStatus;
    }

    public override void OnConditionalAbort(int childIndex)
    {
        // childIndex counts in Children, not in the shuffle: with order 2, 0, 1 and child 0, tried
        // becomes 1 and child 1 comes after it.
        tried = Math.Max(0, Array.IndexOf(order, childIndex));
        last = TaskStatus.Inactive;
    }

    /// <summary>
    /// Without children, last stays Inactive and the answer is failure.
    /// </summary>
    public override TaskStatus OverrideStatus(TaskStatus status) => last == TaskStatus.Success ? TaskStatus.Success : TaskStatus.Failure;
}
