namespace Kalvora.Testing;

/// <summary>
/// The allocation tests' measure: a stretch of work is run window after window until two windows in a row
/// allocate nothing. The runtime may spend a few bytes once on a busy machine (a method compiled again, a
/// table of its own grown); garbage of the code under test comes back in every window.
/// </summary>
internal static class CleanWindows
{
    /// <summary>Whether two windows in a row were clean within <paramref name="most"/> windows, and the bytes of the last one.</summary>
    public static (bool Clean, long LastBytes) Measure(Action window, int most = 6)
    {
        int clean = 0;
        long allocated = 0;
        for (int i = 0; i < most && clean < 2; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            window();
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            clean = allocated == 0 ? clean + 1 : 0;
        }
        return (clean == 2, allocated);
    }
}
