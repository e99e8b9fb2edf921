namespace Karo.TestSupport;

/// <summary>Managed bytes a repeated piece of work allocates once it is warm.</summary>
public static class SteadyAllocation
{
    private const int Attempts = 5;

    /// <summary>
    /// Runs <paramref name="work"/> <paramref name="repeats"/> times per window, up to a few windows, and returns
    /// the least any window allocated. The first window pays one-off costs (JIT tiering, lazy statics, grown
    /// buffers) that show up at different times on a busy or cold machine; a real per-call allocation shows
    /// in every window, so it still fails.
    /// </summary>
    public static long Bytes(int repeats, Action work)
    {
        long least = long.MaxValue;
        for (int attempt = 0; attempt < Attempts && least > 0; attempt++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < repeats; i++)
            {
                work();
            }

            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        return least;
    }
}
