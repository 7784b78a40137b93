namespace Quarrox.Testing;

/// <summary>
/// Bytes a piece of steady work allocates on the test's thread. The runtime itself may allocate once in a while as it
/// recompiles hot methods (more so on a loaded machine), so the work is measured over a few windows and the least is
/// kept: an allocation the code makes every time shows in every window, a one-off of the runtime's does not.
/// </summary>
public static class SteadyAllocation
{
    public static long Least(Action window, int windows = 3)
    {
        long least = long.MaxValue;
        for (int i = 0; i < windows; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            window();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }
}
