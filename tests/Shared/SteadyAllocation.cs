namespace KZ.Tests.Shared;

/// <summary>What steady work allocates on the calling thread, measured so that tests beside it cannot add to it.</summary>
internal static class SteadyAllocation
{
    /// <summary>
    /// The fewest bytes that <paramref name="work"/> allocated on this thread in up to three runs of it. A garbage
    /// collection started by another test hands back this thread's allocation buffer, which the thread's count
    /// then takes as allocated (up to one 8 KiB quantum); an allocation of the work itself shows in every run.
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
