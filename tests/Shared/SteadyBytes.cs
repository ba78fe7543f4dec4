namespace Rollway.Tests.Support;

/// <summary>
/// The managed bytes a steady piece of work allocates on this thread, read as the least of a few runs of it. A steady
/// allocation shows in every run; the runtime's one-off work while code moves to its optimised tier (counted on this
/// thread now and then, more often on a loaded machine) spoils one run, not all of them. Linked into the test
/// projects that check steady paths.
/// </summary>
internal static class SteadyBytes
{
    /// <summary>Runs <paramref name="work"/> <paramref name="runs"/> times and returns each run's bytes.</summary>
    public static long[] Runs(Action work, int runs = 3)
    {
        var bytes = new long[runs];
        for (int r = 0; r < runs; r++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            work();
            bytes[r] = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        return bytes;
    }

    /// <summary>Asserts that at least one of the runs allocated nothing; the message lists every run's bytes.</summary>
    public static void AssertNone(Action work, string what, int runs = 3)
    {
        var bytes = Runs(work, runs);
        Xunit.Assert.True(bytes.Min() == 0, $"bytes per run of {what}: {string.Join(", ", bytes)}");
    }
}
