/*
 * Plays one scene headless as fast as it will go and reports frames per wall second with the
 * median and 99th percentile frame time. Run starts the game, loads the scene, lets warm-up frames
 * pass, then times a fixed number of frames through the host.
 */
namespace Velmora.Bench.Engine;

using System.Diagnostics;
using System.Globalization;
using Velmora.Engine.Backends.Headless;
using Velmora.Engine.Content;
using Velmora.Engine.Runtime;
using Velmora.Game.DevTools;

/// <summary>How many frames per wall second the game runs headless on the first stage.</summary>
public sealed class HeadlessFpsBenchmark : IBenchmark
{
    private const string Scene = "STG0001";
    private const int WarmupFrames = 120;
    private const int MeasuredFrames = 3000;

    public string Name => "headless-fps";

    public string Run()
    {
        ContentLibrary content = ContentLibrary.Open(ContentFolder.Locate());
        using var game = HeadlessGame.Start(content);
        EngineRuntime runtime = game.Runtime;
        HeadlessHost host = game.Host;
        runtime.Start(Scene);
        host.RunFrames(WarmupFrames);

        // Attached only after the warm-up, so the percentiles cover just the measured frames.
        runtime.Timings = new FrameTimings();
        var clock = Stopwatch.StartNew();
        host.RunFrames(MeasuredFrames);
        // Covers the whole run of frames, so 3,000 frames in 2.5 s give 1200 frames/s.
        double seconds = clock.Elapsed.TotalSeconds;

        return string.Format(CultureInfo.InvariantCulture,
            "headless-fps: {0:F0} frames/s ({1}, median {2:F3} ms, p99 {3:F3} ms per frame, {4} frames)",
            MeasuredFrames / seconds, runtime.Scenes.ActiveScene.name,
            FrameTimings.Percentile(runtime.Timings.FrameMilliseconds, 0.5), FrameTimings.Percentile(runtime.Timings.FrameMilliseconds, 0.99), MeasuredFrames);
    }
}
