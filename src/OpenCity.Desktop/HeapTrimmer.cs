using System.Diagnostics;
using System.Runtime.InteropServices;

namespace OpenCity.Desktop;

/// <summary>
/// Hands the C heap's free pages back to the system every 1,200 frames, on a thread of its own, and
/// nowhere else (the C library's own trimming on free is turned off).
/// The graphics driver (the software rasteriser above all) takes and frees blocks of many sizes every
/// frame; the C library keeps what is freed for the next request, and as the blocks land in other places
/// from frame to frame, more and more pages end up resident and free at once: the window's resident
/// memory crept up by a few megabytes every few thousand frames while the heap's bytes in use stayed
/// flat. The trim gives back every whole free page; what the next frames take again comes back as
/// fresh pages. It runs half-way between two memory log lines, so a soak run's figures are taken with a
/// trim's worth of regrowth in them, not just after one.
/// </summary>
internal sealed class HeapTrimmer : IDisposable
{
    public const int EveryFrames = 1200;

    private readonly AutoResetEvent _due = new(false);
    private readonly Thread _thread;
    private volatile bool _stop;
    private int _trims;
    private long _ticks;

    /// <summary>Trims done so far, and the time they took (the C heap is locked meanwhile).</summary>
    public int Trims => Volatile.Read(ref _trims);
    public double TrimMs => Stopwatch.GetElapsedTime(0, Interlocked.Read(ref _ticks)).TotalMilliseconds;

    private HeapTrimmer()
    {
        _thread = new Thread(Work) { IsBackground = true, Name = "heap trim" };
        _thread.Start();
    }

    /// <summary>A trimmer where the C library has the call (glibc), else none.</summary>
    public static HeapTrimmer? Start()
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            // One trim now: it binds the call on this thread, and a C library without it says so here.
            malloc_trim(0);
            // The heap's top is given back only here, not on every free: the driver frees its frame's
            // blocks and takes them again in the next, and with the C library's own threshold the top went
            // back to the system and came back as fresh pages every frame (a sixth of the main thread's
            // time in page faults and heap calls).
            mallopt(MTrimThreshold, 1 << 30);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            return null;
        }
        return new HeapTrimmer();
    }

    /// <summary>Called once a frame: wakes the trimming thread half-way through each stretch of frames.</summary>
    public void Frame(long frame)
    {
        if (frame % EveryFrames == EveryFrames / 2) _due.Set();
    }

    private void Work()
    {
        while (true)
        {
            _due.WaitOne();
            if (_stop) return;
            long t0 = Stopwatch.GetTimestamp();
            malloc_trim(0);
            Interlocked.Add(ref _ticks, Stopwatch.GetTimestamp() - t0);
            Interlocked.Increment(ref _trims);
        }
    }

    public void Dispose()
    {
        _stop = true;
        _due.Set();
        _thread.Join(1000);
        _due.Dispose();
    }

    [DllImport("libc", ExactSpelling = true)]
    private static extern int malloc_trim(nuint pad);

    private const int MTrimThreshold = -1;

    [DllImport("libc", ExactSpelling = true)]
    private static extern int mallopt(int param, int value);
}
