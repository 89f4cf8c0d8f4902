namespace OpenCity.Tests;

/// <summary>
/// Compiled into each test project. Test classes that count what a stretch of frames allocates run with the rest of the suite stopped:
/// a garbage collection set off by tests running beside them must not land in the measured stretch.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AllocationChecks
{
    public const string Name = "allocation checks";

    /// <summary>
    /// The least of a few measurements of what one stretch of work allocates on this thread, stopping at the
    /// first that reads 0. The runtime's count for a thread can move by up to one allocation chunk (a few
    /// kilobytes) over a stretch that allocates nothing while other threads of the process allocate (seen
    /// with a stretch of bare arithmetic); such a reading lands in one measurement, while work that
    /// allocates does so in every one of them.
    /// </summary>
    public static long LeastOf(Func<long> measure, int tries = 3)
    {
        long least = long.MaxValue;
        for (int i = 0; i < tries && least != 0; i++) least = Math.Min(least, measure());
        return least;
    }

    /// <summary>The least of a few measurements of what <paramref name="work"/> allocates on this thread.</summary>
    public static long BytesOf(Action work, int tries = 3) => LeastOf(() =>
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        work();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }, tries);
}
