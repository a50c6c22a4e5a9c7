namespace Velmora.Bench.Walker;

using System.Globalization;
using System.Text;
using Velmora.Game.DevTools;

/// <summary>
/// What closed-loop rhythms do step by step on STG0001, calm against hurried and shuffling, pooled per rhythm over a
/// few seeds: the hold (the forward push's length), the stride and the swing foot's speed when pinned, the gap from a
/// landing to the next raise, and the tray's peak vertical acceleration after landings and raises, split by whether
/// the raise came inside the landing's window.
/// </summary>
public sealed class StepRhythmBenchmark : IBenchmark
{
    private const string Stage = "STG0001";
    private const int Seeds = 8;
    private static readonly BotRhythm[] Rhythms =
        [new(0.3f, 0.5f), new(0.25f, 0.7f), new(0.12f, 0.12f), new(0.1f, 0.1f), new(0.15f, 0.08f), new(0.08f, 0.08f), new(0.08f, 0.15f)];

    public string Name => "step-rhythm";

    public string Run()
    {
        var report = new StringBuilder();
        string last = "";
        foreach (var (rhythm, mine) in ProbedTrials.Run<StepProbe>(Stage, Rhythms, Seeds))
        {
            StepProbe[] probes = mine.Select(r => r.Probe).ToArray();
            float window = StepProbe.Window * probes.Max(p => p.StepSeconds);
            var landings = probes.SelectMany(p => p.Landings).ToArray();
            report.AppendLine(Line($"{rhythm}: {mine.Count(r => r.Outcome.FinishedKeeping(2))}/{mine.Length} keep 2, items left {mine.Average(r => r.Outcome.ItemsLeft):F1}, {landings.Length / (double)mine.Length:F0} landings per run"));
            report.AppendLine(Line($"  hold {Spread(probes.SelectMany(p => p.HoldSeconds), "F2")} s; landing to next raise {Spread(probes.SelectMany(p => p.LandingToRaiseSeconds), "F2")} s; raise to raise {Spread(probes.SelectMany(p => p.RaiseToRaiseSeconds), "F2")} s"));
            report.AppendLine(Line($"  stride {Spread(landings.Select(l => l.Stride * 100), "F0")} cm; swing foot down {Spread(landings.Select(l => l.DownSpeed), "F2")}, along {Spread(landings.Select(l => l.FlatSpeed), "F2")} m/s"));
            foreach (bool with in new[] { false, true })
            {
                report.AppendLine(Line($"  landing jolt {(with ? "with" : "without")} a raise within {window:F2} s: {Spread(probes.SelectMany(p => p.LandingJolts).Where(j => j.WithKick == with).Select(j => j.Peak), "F1")} m/s²"));
                report.AppendLine(Line($"  raise jolt {(with ? "inside" : "outside")} a landing's window: {Spread(probes.SelectMany(p => p.KickJolts).Where(j => j.AfterLanding == with).Select(j => j.Peak), "F1")} m/s²"));
            }
            last += Line($" {rhythm} stride p50 {Samples.Percentile(landings.Select(l => l.Stride * 100).Order().ToArray(), 0.5):F0} cm");
        }
        Console.Write(report);
        return $"step-rhythm:{last}";
    }

    private static string Line(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);

    /// <summary>Count, median and 90th percentile of a sample.</summary>
    private static string Spread(IEnumerable<float> values, string format)
    {
        float[] sorted = values.Order().ToArray();
        return string.Create(CultureInfo.InvariantCulture,
            $"n {sorted.Length} p50 {Samples.Percentile(sorted, 0.5).ToString(format, CultureInfo.InvariantCulture)} p90 {Samples.Percentile(sorted, 0.9).ToString(format, CultureInfo.InvariantCulture)}");
    }
}
