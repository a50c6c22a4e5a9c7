namespace Velmora.Bench.Stages;

using System.Diagnostics;
using System.Globalization;
using Velmora.Engine.Backends.Headless;
using Velmora.Engine.Backends.Raylib;
using Velmora.Engine.Content;
using Velmora.Engine.Runtime;
using Velmora.Game;
using Velmora.Game.DevTools;

/// <summary>
/// How long a stage takes to come back after a failure: from the request to load the stage scene again, as the scene
/// manager makes it, to the end of the new scene's first frame (the old scene unloaded, the scene file read and
/// built, every object awake and started, one frame played). Headless, and in the 960×540 window on a private Xvfb,
/// where the first frame also uploads the new meshes and draws them. Cold: the first load of each stage in a new
/// process, one stage after another (the first also compiles the loading code, as this benchmark is not
/// precompiled like the program); warm: 20 reloads of each stage after a first reload.
/// </summary>
public sealed class StageReloadBenchmark : IBenchmark
{
    internal const string WindowPart = "stage-reload-window";

    public string Name => "stage-reload";

    public string Run()
    {
        ContentLibrary content = ContentLibrary.Open(ContentFolder.Locate());
        string headless;
        using (HeadlessRuntime game = HeadlessGame.Start(content))
            headless = StageReloads.Measure(game.Runtime, BuildStages.Names(content), game.Host.RunFrame);
        using var display = new VirtualDisplay();
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Velmora.Bench.dll"));
        start.ArgumentList.Add(WindowPart);
        start.Environment["DISPLAY"] = display.Name;
        using Process window = Process.Start(start)!;
        string[] lines = window.StandardOutput.ReadToEnd().TrimEnd().Split('\n');
        window.WaitForExit();
        foreach (string line in lines[..^1]) Console.WriteLine("window " + line);
        if (window.ExitCode != 0) throw new InvalidOperationException($"The window part failed: {string.Join('\n', lines)}");
        return $"stage-reload: headless {headless}; in the window {lines[^1].Replace(WindowPart + ": ", "", StringComparison.Ordinal)}";
    }
}

/// <summary>The window half of <see cref="StageReloadBenchmark"/>, run by it in a process of its own on its display.</summary>
public sealed class StageReloadWindowBenchmark : IBenchmark
{
    public string Name => StageReloadBenchmark.WindowPart;

    public string Run()
    {
        ContentLibrary content = ContentLibrary.Open(ContentFolder.Locate());
        using WindowHost window = WindowHost.TryOpen(new WindowHostOptions(), out string error) ?? throw new InvalidOperationException(error);
        string data = HeadlessRuntime.ThrowAwayFolder();
        using var runtime = new EngineRuntime(new EngineOptions
        {
            DataDirectory = data,
            Project = content.Project,
            Build = content.Build,
            SceneResolver = content,
            ScriptAssemblies = [GameAssembly.Assembly],
            LogSinks = [],
            WriteLogFile = false,
            Seed = 1,
            RenderBackend = window.Backend,
            InputDevice = window.Input,
        });
        string result = StageReloads.Measure(runtime, BuildStages.Names(content), () => runtime.RunFrame(HeadlessHost.FrameTime));
        Directory.Delete(data, recursive: true);
        return $"{Name}: {result}";
    }
}

internal static class StageReloads
{
    private const int ReloadsPerStage = 20;

    /// <summary>Loads each stage cold, then reloads it warm; the figures as one line, with each stage's printed on the way.</summary>
    public static string Measure(EngineRuntime runtime, string[] stages, Action runFrame)
    {
        runtime.Start(null);
        runFrame();
        var cold = new List<double>();
        var warm = new List<double>();
        var perStage = new List<string>();
        foreach (string stage in stages)
        {
            double first = Reload(runtime, stage, runFrame);
            cold.Add(first);
            for (int i = 0; i < 10; i++) runFrame();
            Reload(runtime, stage, runFrame);
            var times = new List<double>();
            for (int i = 0; i < ReloadsPerStage; i++)
            {
                for (int f = 0; f < 10; f++) runFrame();
                times.Add(Reload(runtime, stage, runFrame));
            }
            warm.AddRange(times);
            perStage.Add(string.Create(CultureInfo.InvariantCulture, $"{stage} {first:F0}/{FrameTimings.Percentile(times, 0.5):F0}"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{stage}: cold {first:F1} ms; warm median {FrameTimings.Percentile(times, 0.5):F1} ms, max {times.Max():F1} ms"));
        }
        return string.Create(CultureInfo.InvariantCulture,
            $"warm {FrameTimings.Percentile(warm, 0.5):F1} ms median (p99 {FrameTimings.Percentile(warm, 0.99):F1} ms over {warm.Count} reloads), cold {FrameTimings.Percentile(cold, 0.5):F0} ms median (max {cold.Max():F0} ms; per stage cold/warm {string.Join(", ", perStage)} ms)");
    }

    /// <summary>Milliseconds from the request to the end of the first frame of the scene loaded again.</summary>
    private static double Reload(EngineRuntime runtime, string stage, Action runFrame)
    {
        Scene before = runtime.Scenes.ActiveScene;
        long start = Stopwatch.GetTimestamp();
        SceneManager.LoadSceneAsync(stage);
        runFrame();
        double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        if (ReferenceEquals(before, runtime.Scenes.ActiveScene) || runtime.Scenes.ActiveScene.name != stage)
            throw new InvalidOperationException($"{stage} was not loaded again.");
        return ms;
    }
}
