using System.Diagnostics;

namespace Gravewick.Bench;

/// <summary>
/// Sums the time and the allocation of the spans between <see cref="Start"/> and <see cref="Stop"/>,
/// for probes placed around one part of a frame.
/// </summary>
internal sealed class SpanMeter
{
    private long mark;
    private long bytesMark;

    /// <summary>Stopwatch ticks summed since the last <see cref="ResetTime"/>.</summary>
    public long Ticks { get; private set; }

    /// <summary>Bytes allocated on this thread summed since the last <see cref="ResetBytes"/>.</summary>
    public long Bytes { get; private set; }

    public double Milliseconds => Ticks * 1000.0 / Stopwatch.Frequency;

    public void Start()
    {
        // Bytes first and time last, so the span's time leaves out the allocation counter's own cost.
        bytesMark = GC.GetAllocatedBytesForCurrentThread();
        mark = Stopwatch.GetTimestamp();
    }

    public void Stop()
    {
        Ticks += Stopwatch.GetTimestamp() - mark;
        Bytes += GC.GetAllocatedBytesForCurrentThread() - bytesMark;
    }

    public void ResetTime() => Ticks = 0;

    public void ResetBytes() => Bytes = 0;
}
