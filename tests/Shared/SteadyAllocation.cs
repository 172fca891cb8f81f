namespace KZ.Tests.Shared;

/// <summary>What steady work allocates on the calling thread, measured so that tests beside it cannot add to it.</summary>
internal static class SteadyAllocation
{
    /// <summary>
    /// The fewest bytes that <paramref name="work"/> allocated on this thread in up to three runs of it. Under tests
    /// running beside it a steady-frame check has seen about 7 KB once, less than one allocation quantum and never
    /// again in the same place, as when a collection retires the thread's allocation buffer part-used; an
    /// allocation of the work itself shows in every run.
    /// </summary>
    public static long Least(Action work)
    {
        long least = long.MaxValue;
        for (int run = 0; run < 3 && least > 0; run++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            work();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        return least;
    }
}
