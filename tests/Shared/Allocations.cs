namespace TroopRun.TestSupport;

/// <summary>Measures what steady work allocates on this thread.</summary>
public static class Allocations
{
    /// <summary>
    /// Bytes that <paramref name="work"/> allocates: the best of three runs after one warm-up run.
    /// The runtime may allocate once while it recompiles a hot method; steady work that allocates
    /// nothing then reads 0, while work that allocates every time never does.
    /// </summary>
    public static long OfSteady(Action work)
    {
        work();
        long best = long.MaxValue;
        for (int attempt = 0; attempt < 3 && best > 0; attempt++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            work();
            best = Math.Min(best, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return best;
    }
}
