namespace Velmora.Bench.Walker;

using System.Diagnostics;
using System.Globalization;
using Velmora.Engine.Content;
using Velmora.Engine.Runtime;
using Velmora.Game.DevTools;

/// <summary>
/// How fast the game runs without a window: the reference bot walks TestWalkway on one thread, several seeds one
/// after another, after a warm-up walk; simulated seconds per wall second over the whole runs (loading included),
/// with the median and 99th percentile of the physics step.
/// </summary>
public sealed class WalkHeadlessBenchmark : IBenchmark
{
    private const int Seeds = 5;
    private const double MaxSeconds = 90;

    public string Name => "walk-headless";

    public string Run()
    {
        ContentLibrary content = ContentLibrary.Open(ContentFolder.Locate());
        WalkwayTrial.Run(content, bot => bot.seed = 100, MaxSeconds);

        var timings = new FrameTimings();
        double simulated = 0;
        var clock = Stopwatch.StartNew();
        for (int seed = 1; seed <= Seeds; seed++)
        {
            WalkOutcome outcome = WalkwayTrial.Run(content, bot => bot.seed = seed, MaxSeconds, timings: timings);
            simulated += outcome.Seconds;
            Console.WriteLine($"seed {seed}: {outcome}");
        }
        double wall = clock.Elapsed.TotalSeconds;
        return string.Create(CultureInfo.InvariantCulture,
            $"walk-headless: {simulated / wall:F0}x real time ({simulated:F0} simulated s in {wall:F1} wall s; physics step median {FrameTimings.Percentile(timings.PhysicsStepMilliseconds, 0.5):F3} ms, p99 {FrameTimings.Percentile(timings.PhysicsStepMilliseconds, 0.99):F3} ms)");
    }
}
