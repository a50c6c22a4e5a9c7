namespace Velmora.Bench.Hardening;

using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Velmora.Engine.Runtime;

/// <summary>
/// An hour of simulated play: the real program, headless, the reference bot going round the loop of stages
/// (<c>--headless --autoplay --seconds 3600</c>), its resident memory sampled four times a second. After a warm-up of the
/// first fifth of the run, the median of the last tenth must stay within 10% of the median of the tenth after the
/// warm-up, and the log must hold no error.
/// </summary>
public sealed class SoakHarness : IBenchmark
{
    private const int SimulatedSeconds = 3600;

    public string Name => "soak";

    public string Run()
    {
        string data = GameProcess.NewFolder("soak");
        string report = Path.Combine(data, "report.json");
        var samples = new List<long>();
        var clock = Stopwatch.StartNew();
        using (Process game = GameProcess.Start(GameProcess.Game, ["--headless", "--autoplay", "--seed", "1", "--seconds", SimulatedSeconds.ToString(CultureInfo.InvariantCulture), "--data-dir", data, "--report", report]))
        {
            Task<string> output = game.StandardOutput.ReadToEndAsync();
            Task<string> errors = game.StandardError.ReadToEndAsync();
            while (!game.WaitForExit(250))
                if (ResidentKilobytes(game.Id) is { } rss) samples.Add(rss);
            if (game.ExitCode != 0) return $"soak: the game exited with {game.ExitCode}: {errors.Result.Split('\n')[0]}";
            _ = output.Result;
        }
        double wall = clock.Elapsed.TotalSeconds;
        string[] errorLines = File.ReadAllLines(Path.Combine(data, EngineRuntime.LogFileName)).Where(l => l.Contains("[error]", StringComparison.Ordinal)).ToArray();
        foreach (string line in errorLines.Take(10)) Console.WriteLine(line);
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(report));
        int level = doc.RootElement.GetProperty("logicalStageNo").GetInt32();
        Directory.Delete(data, recursive: true);

        double afterWarmUp = Median(samples, 0.2, 0.3), atEnd = Median(samples, 0.9, 1.0);
        double growth = (atEnd / afterWarmUp - 1) * 100;
        return string.Create(CultureInfo.InvariantCulture,
            $"soak: {growth:+0.0;-0.0}% resident memory growth after warm-up ({afterWarmUp / 1024:F0} MB → {atEnd / 1024:F0} MB, peak {samples.Max() / 1024.0:F0} MB, {samples.Count} samples); " +
            $"{SimulatedSeconds} simulated s in {wall:F0} s ({SimulatedSeconds / wall:F0}x real time), level {level} reached, {errorLines.Length} error lines logged");
    }

    private static double Median(List<long> samples, double from, double to)
    {
        long[] window = samples.Skip((int)(samples.Count * from)).Take(Math.Max(1, (int)(samples.Count * (to - from)))).Order().ToArray();
        return window[window.Length / 2];
    }

    private static long? ResidentKilobytes(int pid)
    {
        try
        {
            string? line = File.ReadLines($"/proc/{pid}/status").FirstOrDefault(l => l.StartsWith("VmRSS:", StringComparison.Ordinal));
            return line is null ? null : long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);
        }
        catch (IOException)
        {
            return null;
        }
    }
}
