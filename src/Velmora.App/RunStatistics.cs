/*
 * Builds a one-line summary from two lists of samples, giving the median and 99th percentile of
 * each, and adds memory and collection totals for the whole process.
 */
namespace Velmora.App;

using System.Diagnostics;
using System.Globalization;
using Velmora.Engine.Runtime;

/// <summary>The figures --stats prints on exit.</summary>
public static class RunStatistics
{
    /// <summary>Frame times are the window's frame-to-frame intervals, or the cost of each frame when headless.</summary>
    public static string Format(IReadOnlyList<double> frameMilliseconds, FrameTimings timings)
    {
        double peakMiB = Process.GetCurrentProcess().PeakWorkingSet64 / (1024.0 * 1024.0);
        // The invariant culture keeps a point as decimal separator on every machine. The three
        // collection counts overlap, since a gen 2 collection also counts as gen 1 and gen 0.
        return string.Format(CultureInfo.InvariantCulture,
            "frame time: median {0:F2} ms, p99 {1:F2} ms ({2} frames); physics step: median {3:F3} ms, p99 {4:F3} ms ({5} steps); peak memory {6:F0} MiB; garbage collections {7}/{8}/{9} (gen 0/1/2), {10:F0} KiB allocated",
            FrameTimings.Percentile(frameMilliseconds, 0.5), FrameTimings.Percentile(frameMilliseconds, 0.99), frameMilliseconds.Count,
            FrameTimings.Percentile(timings.PhysicsStepMilliseconds, 0.5), FrameTimings.Percentile(timings.PhysicsStepMilliseconds, 0.99), timings.PhysicsStepMilliseconds.Count,
            peakMiB, GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2), GC.GetTotalAllocatedBytes() / 1024.0);
    }
}
