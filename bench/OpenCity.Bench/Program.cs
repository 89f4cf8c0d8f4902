/*
 * Finds the benchmarks of this assembly by reflection and runs those named on the command line,
 * printing results to standard output. Main calls Register first, which files each public static
 * method carrying BenchAttribute under its group; it then runs the chosen groups with one shared
 * BenchOut. The static helpers of BenchOut do the statistics and allocation counting for the
 * benchmarks.
 */
using System.Diagnostics;
using System.Globalization;

namespace OpenCity.Bench;

/// <summary>Writes one JSON line per measure: {"name": "...", "value": number, "unit": "..."}.</summary>
public sealed class BenchOut
{
    /// <summary>
    /// Values are rounded to three decimals, so 0.0004 prints as 0. The invariant culture keeps the
    /// decimal point a dot, as JSON needs. Name and unit are written unescaped, so they must hold
    /// no quotes or backslashes.
    /// </summary>
    public void Report(string name, double value, string unit)
    {
        Console.WriteLine("{\"name\": \"" + name + "\", \"value\": " + value.ToString("0.###", CultureInfo.InvariantCulture) +
                          ", \"unit\": \"" + unit + "\"}");
    }

    /// <summary>Median of the samples.</summary>
    public static double Median(List<double> xs) => Percentile(xs, 0.5);

    /// <summary>
    /// Takes the nearest rank without interpolating: for 4 samples and p = 0.5 the index is ceil(2)
    /// - 1 = 1, the lower of the two middle values; for 10 samples and p = 0.95 it is 9, the
    /// largest. An empty list gives 0.
    /// </summary>
    public static double Percentile(List<double> xs, double p)
    {
        if (xs.Count == 0) return 0;
        // Sorting a copy leaves the caller's samples in the order they were taken.
        var s = new List<double>(xs);
        s.Sort();
        int i = (int)Math.Clamp(Math.Ceiling(p * s.Count) - 1, 0, s.Count - 1);
        return s[i];
    }

    /// <summary>Bytes allocated on this thread while <paramref name="work"/> runs.</summary>
    public static long Allocated(Action work)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        work();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    public static double Ms(Stopwatch sw) => sw.Elapsed.TotalMilliseconds;
}

public static class Program
{
    /// <summary>Benchmark groups by name; each file of this project adds its own.</summary>
    private static readonly Dictionary<string, List<Action<BenchOut>>> Groups = new(StringComparer.Ordinal);

    private static void Add(string group, Action<BenchOut> run)
    {
        if (!Groups.TryGetValue(group, out var l)) Groups[group] = l = new List<Action<BenchOut>>();
        l.Add(run);
    }

    public static int Main(string[] args)
    {
        Register();
        // Without arguments every registered group runs, so Register must come first.
        var names = args.Length == 0 ? new List<string>(Groups.Keys) : new List<string>(args);
        var o = new BenchOut();
        foreach (var arg in names)
        {
            // "group:Name" runs only the measures of the group whose class name contains Name.
            int colon = arg.IndexOf(':');
            string n = colon < 0 ? arg : arg[..colon];
            // "engine:Nav" gives group "engine" and filter "Nav", which matches NavBench but not
            // PhysicsBench. The match is case-sensitive.
            string? only = colon < 0 ? null : arg[(colon + 1)..];
            // Names are checked one at a time, so groups named before an unknown one have already
            // run when 2 is returned.
            if (!Groups.TryGetValue(n, out var runs))
            {
                Console.Error.WriteLine($"usage: OpenCity.Bench [{string.Join('|', Groups.Keys)}][:ClassName]...");
                return 2;
            }
            foreach (var r in runs)
                if (only == null || r.Method.DeclaringType!.Name.Contains(only, StringComparison.Ordinal)) r(o);
        }
        return 0;
    }

    private static void Register()
    {
        foreach (var t in typeof(Program).Assembly.GetTypes())
        {
            foreach (var m in t.GetMethods(System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.Public))
            {
                var a = (BenchAttribute?)Attribute.GetCustomAttribute(m, typeof(BenchAttribute));
                if (a == null) continue;
                // CreateDelegate throws when the marked method does not take a single BenchOut and
                // return void, so a wrong signature stops the program at startup.
                Add(a.Group, m.CreateDelegate<Action<BenchOut>>());
            }
        }
    }
}

/// <summary>Marks a public static void Run(BenchOut) as a measure of a benchmark group.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class BenchAttribute : Attribute
{
    public BenchAttribute(string group, int order = 0)
    {
        Group = group;
        Order = order;
    }

    public string Group { get; }
    public int Order { get; }
}
