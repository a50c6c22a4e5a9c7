namespace Velmora.Bench.Stages;

using System.Diagnostics;
using System.Globalization;
using Velmora.Engine.Backends.Headless;
using Velmora.Engine.Content;
using Velmora.Engine.Runtime;
using Velmora.Game.DevTools;

/// <summary>
/// How long a stage takes to come back after a failure: headless (no drawing), from the request to load the stage
/// scene again, as the scene manager makes it, to the end of the new scene's first frame (the old scene unloaded, the
/// scene file read and built, every object awake and started, one frame played). Each stage is reloaded 20 times after
/// a warm-up reload; the figure is the median over all reloads.
/// </summary>
public sealed class StageReloadBenchmark : IBenchmark
{
    private const int ReloadsPerStage = 20;

    public string Name => "stage-reload";

    public string Run()
    {
        ContentLibrary content = ContentLibrary.Open(ContentFolder.Locate());
        using var game = HeadlessGame.Start(content);
        EngineRuntime runtime = game.Runtime;
        HeadlessHost host = game.Host;
        var all = new List<double>();
        var perStage = new List<string>();
        foreach (string stage in BuildStages.Names(content))
        {
            runtime.Scenes.RequestLoad(stage);
            host.RunFrames(30);
            Reload(runtime, host, stage);
            var times = new List<double>();
            for (int i = 0; i < ReloadsPerStage; i++)
            {
                host.RunFrames(10);
                times.Add(Reload(runtime, host, stage));
            }
            all.AddRange(times);
            perStage.Add(string.Create(CultureInfo.InvariantCulture, $"{stage} {FrameTimings.Percentile(times, 0.5):F1}"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{stage}: median {FrameTimings.Percentile(times, 0.5):F2} ms, max {times.Max():F2} ms"));
        }
        return string.Create(CultureInfo.InvariantCulture,
            $"stage-reload: {FrameTimings.Percentile(all, 0.5):F1} ms median (p99 {FrameTimings.Percentile(all, 0.99):F1} ms over {all.Count} reloads; per stage {string.Join(", ", perStage)} ms)");
    }

    /// <summary>Milliseconds from the request to the end of the first frame of the scene loaded again.</summary>
    private static double Reload(EngineRuntime runtime, HeadlessHost host, string stage)
    {
        Scene before = runtime.Scenes.ActiveScene;
        long start = Stopwatch.GetTimestamp();
        SceneManager.LoadSceneAsync(stage);
        host.RunFrame();
        double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        if (ReferenceEquals(before, runtime.Scenes.ActiveScene) || runtime.Scenes.ActiveScene.name != stage)
            throw new InvalidOperationException($"{stage} was not loaded again.");
        return ms;
    }
}
