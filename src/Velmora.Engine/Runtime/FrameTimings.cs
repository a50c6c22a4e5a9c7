namespace Velmora.Engine.Runtime;

using System.Diagnostics;

/// <summary>Wall-clock durations of frames and physics steps, kept when a host asks for statistics.</summary>
public sealed class FrameTimings
{
    private readonly List<double> frameMs = new();
    private readonly List<double> physicsMs = new();

    public IReadOnlyList<double> FrameMilliseconds => frameMs;
    public IReadOnlyList<double> PhysicsStepMilliseconds => physicsMs;

    internal void AddFrame(long startTimestamp) => frameMs.Add(Stopwatch.GetElapsedTime(startTimestamp).TotalMilliseconds);
    internal void AddPhysicsStep(long startTimestamp) => physicsMs.Add(Stopwatch.GetElapsedTime(startTimestamp).TotalMilliseconds);

    /// <summary>The value below which the given share of the samples lie (nearest rank); 0 without samples.</summary>
    public static double Percentile(IReadOnlyList<double> samples, double share)
    {
        if (samples.Count == 0) return 0;
        double[] sorted = samples.Order().ToArray();
        int rank = (int)Math.Ceiling(share * sorted.Length) - 1;
        return sorted[Math.Clamp(rank, 0, sorted.Length - 1)];
    }
}
