/*
 * Measures the time and the allocation of KdTree.FindClosest with 1,000 query points. The same
 * queries run for 200 warm-up rounds and then 51 measured rounds. Each measured round gives one
 * average time per query, and the median of those is reported, so a few disturbed rounds hardly
 * move it.
 */
using System.Diagnostics;
using System.Numerics;
using OpenCity.Game.Core;

namespace OpenCity.Bench;

/// <summary>The closest-item search of the k-d tree over 10,000 scattered items.</summary>
public static class KdTreeBench
{
    private sealed class Point : IHasPosition
    {
        public Vector3 Position { get; init; }
    }

    [Bench("core")]
    public static void Run(BenchOut o)
    {
        const int items = 10_000;
        const int queries = 1_000;
        // An odd number, so the median has a single middle round.
        const int rounds = 51;
        // The fixed seed gives the same items and queries on each run with the same runtime.
        var rng = new Random(11);
        var tree = new KdTree<Point>();
        for (int i = 0; i < items; i++)
            tree.Add(new Point { Position = new Vector3(rng.NextSingle() * 2000f - 1000f, rng.NextSingle() * 40f, rng.NextSingle() * 2000f - 1000f) });

        var at = new Vector3[queries];
        // Queries reach 1,100 out while items stop at 1,000, so about 17% of them start outside
        // the items' area.
        for (int i = 0; i < queries; i++) at[i] = new Vector3(rng.NextSingle() * 2200f - 1100f, rng.NextSingle() * 40f, rng.NextSingle() * 2200f - 1100f);

        // Using each result keeps the searches from being dead code, and a zero at the end gives a
        // warning.
        int found = 0;
        // Warm up long enough for tiered compilation to have optimised the search (and sized its buffers).
        for (int w = 0; w < 200; w++)
            for (int i = 0; i < queries; i++) if (tree.FindClosest(at[i]) != null) found++;
        Thread.Sleep(200);  // let the background compiler install the optimised code

        var perQuery = new List<double>(rounds);
        long allocated = 0;
        for (int r = 0; r < rounds; r++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            // The clock starts after the allocation reading and stops before the next one, so
            // neither reading is timed.
            long start = Stopwatch.GetTimestamp();
            for (int i = 0; i < queries; i++) if (tree.FindClosest(at[i]) != null) found++;
            long ticks = Stopwatch.GetTimestamp() - start;
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            // Ticks become microseconds per query: 5,000 ticks at 10 million a second are 500 us,
            // or 0.5 us for each of 1,000 queries.
            perQuery.Add(ticks * 1_000_000.0 / Stopwatch.Frequency / queries);
        }
        if (found == 0) Console.Error.WriteLine("kdtree: no item found");

        o.Report("kdtree_find_closest_us", BenchOut.Median(perQuery), "us");
        o.Report("kdtree_find_closest_alloc_bytes", allocated / (double)(rounds * queries), "bytes");
        o.Report("kdtree_average_search_length", tree.AverageSearchLength, "nodes");
    }
}
