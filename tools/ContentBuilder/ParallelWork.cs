using System.Runtime.ExceptionServices;

namespace KZ.Tools.ContentBuilder;

/// <summary>Runs the items of a step on several workers; results go to the item's own slot, so their order is the items'.</summary>
internal static class ParallelWork
{
    /// <summary>
    /// Runs <paramref name="work"/> for every index below <paramref name="count"/> on at most <paramref name="workers"/>
    /// threads. After a failure no new item starts, and the failure of the lowest index is rethrown as it was.
    /// </summary>
    public static void Run(int count, int workers, Action<int> work)
    {
        var failures = new Exception?[count];
        var options = new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, workers) };
        Parallel.For(0, count, options, (index, state) =>
        {
            if (state.ShouldExitCurrentIteration)
            {
                return;
            }

            try
            {
                work(index);
            }
            catch (Exception error)
            {
                failures[index] = error;
                state.Stop();
            }
        });

        foreach (Exception? failure in failures)
        {
            if (failure is not null)
            {
                ExceptionDispatchInfo.Throw(failure);
            }
        }
    }
}
