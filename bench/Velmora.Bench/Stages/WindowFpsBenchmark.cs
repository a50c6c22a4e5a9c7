namespace Velmora.Bench.Stages;

using System.Globalization;
using System.Text.RegularExpressions;
using Velmora.Engine.Content;

/// <summary>
/// Frame times in the real window: the program plays each stage scene with the reference bot for 10 s, at 960×540
/// and at 1280×720, on a private Xvfb display (software rendering), one run after another, and reports the frame
/// times it measured (--stats) after the first second, whose start-up work is reported apart (the p99 of the whole
/// run). Also the wall time of a run that draws one frame and quits (start to exit). The target is 60 fps held
/// with a p99 of 20 ms or less.
/// </summary>
public sealed partial class WindowFpsBenchmark : IBenchmark
{
    private const int SecondsPerStage = 10;
    private const double TargetP99 = 20;
    private static readonly string[] Sizes = ["960x540", "1280x720"];

    public string Name => "window-fps";

    [GeneratedRegex(@"frame time: median [0-9.]+ ms, p99 (?<wholeP99>[0-9.]+) ms \(\d+ frames\); after the first second: median (?<median>[0-9.]+) ms, p99 (?<p99>[0-9.]+) ms \((?<frames>\d+) frames\)")]
    private static partial Regex FrameTimeLine();

    private sealed record Figures(string Stage, string Size, double Median, double P99, double WholeP99, int Frames);

    public string Run()
    {
        string[] stages = BuildStages.Names(ContentLibrary.Open(ContentFolder.Locate()));
        using var display = new VirtualDisplay();
        double firstFrame = stages.Min(stage => GameProcess.Run(["--scene", stage, "--frames", "1"], display.Name).WallSeconds);
        var parts = new List<string>();
        foreach (string size in Sizes)
        {
            Figures[] results = stages.Select(stage => PlayInWindow(stage, size, display.Name)).ToArray();
            Figures worst = results.MaxBy(r => r.Median)!;
            bool held = results.All(r => r.Frames >= (SecondsPerStage - 1) * 57 && r.P99 <= TargetP99);
            parts.Add(string.Create(CultureInfo.InvariantCulture,
                $"{size}: worst median {worst.Median:F2} ms ({worst.Stage}), p99 up to {results.Max(r => r.P99):F2} ms, with the first second {results.Max(r => r.WholeP99):F1} ms, {(held ? "met" : "not met")}"));
        }
        return string.Create(CultureInfo.InvariantCulture,
            $"window-fps: {string.Join("; ", parts)} (target 60 fps, p99 <= {TargetP99} ms after the first second; one-frame run {firstFrame:F2} s, target first frame <= 0.8 s)");
    }

    private static Figures PlayInWindow(string stage, string size, string display)
    {
        string output = GameProcess.Run(["--scene", stage, "--window-size", size, "--autoplay", "--seed", "1",
            "--seconds", SecondsPerStage.ToString(CultureInfo.InvariantCulture), "--stats"], display).Output;
        Match m = FrameTimeLine().Match(output);
        if (!m.Success) throw new InvalidOperationException($"{stage}: no frame times in the output: {output}");
        double Value(string name) => double.Parse(m.Groups[name].Value, CultureInfo.InvariantCulture);
        var figures = new Figures(stage, size, Value("median"), Value("p99"), Value("wholeP99"), int.Parse(m.Groups["frames"].Value, CultureInfo.InvariantCulture));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{stage} {size}: median {figures.Median:F2} ms, p99 {figures.P99:F2} ms after the first second ({figures.Frames} frames), {figures.WholeP99:F2} ms with it"));
        return figures;
    }
}
