using System.Runtime.InteropServices;
using OpenCity.Engine;

namespace OpenCity.Desktop;

/// <summary>
/// OPENCITY_MEMLOG=1 logs the process's memory every 1,200 frames and at the end of the run (for soak
/// runs, in the window and headless): resident, the managed heap as the last collection left it, what
/// the collector has committed, the collections of each generation so far (and the time they paused
/// the program), the bytes allocated since the start, the methods the runtime has compiled (a method
/// compiled again as it gets hot counts again) and the C heap's bytes in use and held free (the
/// graphics driver's and the window library's memory).
/// A managed heap figure that never moves with a collection count that never moves means no collection
/// ran: new objects are still landing on fresh pages, and the resident figure grows with them.
/// </summary>
internal static class MemoryLog
{
    public const int Every = 1200;

    public static readonly bool Enabled = Environment.GetEnvironmentVariable("OPENCITY_MEMLOG") == "1";

    public static bool Due(long frame) => Enabled && frame > 0 && frame % Every == 0;

    public static void Write(Host host, string extra = "")
    {
        var gc = GC.GetGCMemoryInfo();
        host.Log.Info($"memory at frame {host.Stats.Frames}: resident {Environment.WorkingSet / 1048576.0:0.0} MB, " +
                      $"managed heap {gc.HeapSizeBytes / 1048576.0:0.0} MB, committed {gc.TotalCommittedBytes / 1048576.0:0.0} MB, " +
                      $"collections {GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)} (paused {GC.GetTotalPauseDuration().TotalMilliseconds:0.0} ms), " +
                      $"allocated {GC.GetTotalAllocatedBytes() / 1048576.0:0.0} MB, " +
                      $"methods compiled {System.Runtime.JitInfo.GetCompiledMethodCount()} ({System.Runtime.JitInfo.GetCompiledILBytes() / 1024} KB of IL)" +
                      NativeHeap() + extra);
    }

    private static bool _noNativeFigures;

    /// <summary>The C heap's figures where the C library tells them (glibc 2.33 and later), else nothing.</summary>
    private static string NativeHeap()
    {
        if (_noNativeFigures || !OperatingSystem.IsLinux()) return "";
        try
        {
            var m = mallinfo2();
            return $", C heap in use {(double)(m.uordblks + m.hblkhd) / 1048576.0:0.0} MB, held free {(double)m.fordblks / 1048576.0:0.0} MB";
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            _noNativeFigures = true;
            return "";
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct MallInfo2
    {
        public nuint arena, ordblks, smblks, hblks, hblkhd, usmblks, fsmblks, uordblks, fordblks, keepcost;
    }

    [DllImport("libc", ExactSpelling = true)]
    private static extern MallInfo2 mallinfo2();
}
