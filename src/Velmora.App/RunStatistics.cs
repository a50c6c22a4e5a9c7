namespace Velmora.App;

using System.Diagnostics;
using System.Globalization;
using Velmora.Engine.Runtime;

/// <summary>The figures --stats prints on exit.</summary>
public static class RunStatistics
{
    /// <summary>
    /// Frame times are the window's frame-to-frame intervals, or the cost of each frame when headless; they are given
    /// over the whole run and again without the frames of its first second, which carry the start-up's one-off work.
    /// </summary>
    public static string Format(IReadOnlyList<double> frameMilliseconds, FrameTimings timings)
    {
        using Process self = Process.GetCurrentProcess();
        double peakMiB = self.PeakWorkingSet64 / (1024.0 * 1024.0);
        IReadOnlyList<double> settled = AfterFirstSecond(frameMilliseconds);
        return string.Format(CultureInfo.InvariantCulture,
            "frame time: median {0:F2} ms, p99 {1:F2} ms ({2} frames); after the first second: median {11:F2} ms, p99 {12:F2} ms ({13} frames); physics step: median {3:F3} ms, p99 {4:F3} ms ({5} steps); peak memory {6:F0} MiB; garbage collections {7}/{8}/{9} (gen 0/1/2), {10:F0} KiB allocated; processor time {14:F2} s",
            FrameTimings.Percentile(frameMilliseconds, 0.5), FrameTimings.Percentile(frameMilliseconds, 0.99), frameMilliseconds.Count,
            FrameTimings.Percentile(timings.PhysicsStepMilliseconds, 0.5), FrameTimings.Percentile(timings.PhysicsStepMilliseconds, 0.99), timings.PhysicsStepMilliseconds.Count,
            peakMiB, GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2), GC.GetTotalAllocatedBytes() / 1024.0,
            FrameTimings.Percentile(settled, 0.5), FrameTimings.Percentile(settled, 0.99), settled.Count, self.TotalProcessorTime.TotalSeconds);
    }

    private static IReadOnlyList<double> AfterFirstSecond(IReadOnlyList<double> frameMilliseconds)
    {
        double elapsed = 0;
        int first = 0;
        while (first < frameMilliseconds.Count && elapsed < 1000) elapsed += frameMilliseconds[first++];
        return frameMilliseconds.Skip(first).ToArray();
    }
}
