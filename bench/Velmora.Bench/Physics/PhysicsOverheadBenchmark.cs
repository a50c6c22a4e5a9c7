namespace Velmora.Bench.Physics;

using System.Diagnostics;
using System.Globalization;
using Velmora.Engine.Physics;
using Velmora.Engine.Runtime;

/// <summary>
/// The cost of the engine's physics layer over the bare library: the same scene stepped through both in one run,
/// on one thread, in alternating rounds so that both see the same machine state, after a warm-up long enough for the
/// JIT to settle. Only the step calls are timed; the
/// moves and drives that game code would make before each step are not. The scene is chaotic, so a small difference
/// early on (the library applies gravity a step late) leads the two copies into different piles of contacts; several
/// variants of the scene are measured and pooled so that this luck evens out.
/// </summary>
public sealed class PhysicsOverheadBenchmark : IBenchmark
{
    private const int Variants = 4;
    private const int WarmupSteps = 500;
    private const int Rounds = 6;
    private const int StepsPerRound = 250;

    public string Name => "physics-overhead";

    public string Run()
    {
        var layerMs = new List<double>();
        var rawMs = new List<double>();
        long allocated = 0;
        int bodies = 0, joints = 0;
        for (int variant = 0; variant < Variants; variant++)
        {
            var scene = OverheadScene.Create(variant);
            (bodies, joints) = (scene.Bodies.Count, scene.Links.Count);
            using var layer = new LayerOverheadScene(scene);
            using var raw = new RawOverheadScene(scene, new PhysicsSettings());
            Measure(layer.Drive, layer.Step, WarmupSteps, null);
            Measure(raw.Drive, raw.Step, WarmupSteps, null);
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int round = 0; round < Rounds; round++)
            {
                Measure(layer.Drive, layer.Step, StepsPerRound, layerMs);
                Measure(raw.Drive, raw.Step, StepsPerRound, rawMs);
            }
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            Console.WriteLine($"variant {variant}: awake at the end: layer {layer.AwakeBodies}, raw {raw.AwakeBodies}");
        }

        double layerMean = layerMs.Average(), rawMean = rawMs.Average();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{bodies} bodies, {joints} joints, {Variants} variants, {layerMs.Count} steps each; " +
            $"medians: layer {Percentile(layerMs, 0.5):F3} ms, raw {Percentile(rawMs, 0.5):F3} ms; raw p99 {Percentile(rawMs, 0.99):F3} ms; " +
            $"{allocated / (double)(layerMs.Count + rawMs.Count):F0} bytes allocated per step on average"));
        return string.Create(CultureInfo.InvariantCulture,
            $"physics-overhead: {layerMean / rawMean:F2}x (layer {layerMean:F3} ms, raw {rawMean:F3} ms per step, p99 {Percentile(layerMs, 0.99):F3} ms)");
    }

    private static void Measure(Action drive, Action step, int steps, List<double>? into)
    {
        for (int i = 0; i < steps; i++)
        {
            drive();
            long start = Stopwatch.GetTimestamp();
            step();
            into?.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }
    }

    private static double Percentile(List<double> samples, double share) => FrameTimings.Percentile(samples, share);
}
