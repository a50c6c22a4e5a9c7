namespace Velmora.Bench.Walker;

using System.Globalization;
using System.Text;
using Velmora.Engine.Mathematics;
using Velmora.Game.DevTools;

/// <summary>
/// What the tray goes through under a calm and a hurried rhythm on STG0001 while the walker is on his feet: pooled
/// per rhythm, the tray's horizontal acceleration and the ratio of the push along the board to the push into it (an
/// item tips once that ratio passes its half width over its centre-of-mass height), both from positions over spans
/// of 1, 6 and 25 physics steps (a longer span sees only the jolts that last); the tray's tilt; how often and how high
/// the board throws an item resting on it when it drops away faster than the item falls; per run, where items left,
/// and per item the furthest slide (cm) and tilt (°) against the tray while on it.
/// </summary>
public sealed class TrayJoltsBenchmark : IBenchmark
{
    private const string Stage = "STG0001";
    private const int Seeds = 6;
    private static readonly Vector3 Gravity = new(0f, -9.81f, 0f);
    private static readonly BotRhythm[] Rhythms = [new(0.3f, 0.5f), new(0.12f, 0.12f, true), new(0.12f, 0.12f)];
    private static readonly int[] Spans = [1, 6, 25];
    private static readonly float[] Thresholds = [0.2f, 0.3f, 0.4f, 0.5f, 0.6f, 0.8f];
    private static readonly float[] HopHeights = [0.01f, 0.02f, 0.03f, 0.05f, 0.07f];
    private const int HopSubsteps = 10;
    private const float LeastHop = 0.002f;

    public string Name => "tray-jolts";

    public string Run()
    {
        var summary = new StringBuilder();
        float calmEdge = 0f;
        foreach (var (rhythm, mine) in ProbedTrials.Run<TrayJoltProbe>(Stage, Rhythms, Seeds))
        {
            foreach (var (outcome, probe) in mine) Console.WriteLine($"{rhythm} {Describe(outcome, probe)}");
            float[] tilt = mine.SelectMany(r => r.Probe.Ups.Select(u => Vector3.Angle(u, Vector3.up))).Order().ToArray();
            summary.AppendLine(string.Create(CultureInfo.InvariantCulture,
                $"{rhythm}: {mine.Count(r => r.Outcome.FinishedKeeping(2))}/{mine.Length} keep 2, items left {mine.Average(r => r.Outcome.ItemsLeft):F1}; tray tilt mean {tilt.Average():F1} p99 {Samples.Percentile(tilt, 0.99):F1}°"));
            var hops = mine.Select(r => Hops(r.Probe)).ToArray();
            double runSeconds = mine.Sum(r => r.Probe.Positions.Count * r.Probe.StepSeconds);
            summary.AppendLine("  hops of an item resting on the board, above cm: per run / per s" + string.Concat(HopHeights.Select(h =>
                string.Create(CultureInfo.InvariantCulture, $"  {h * 100f:F0}: {hops.Average(r => r.Count(x => x > h)):F1} / {hops.Sum(r => r.Count(x => x > h)) / runSeconds:F2}"))));
            foreach (int span in Spans)
            {
                var jolts = mine.SelectMany(r => Jolts(r.Probe, span).Select(j => (j.Horizontal, j.Ratio, r.Probe.StepSeconds))).ToArray();
                float[] accel = jolts.Select(j => j.Horizontal).Order().ToArray();
                float[] ratio = jolts.Select(j => j.Ratio).Order().ToArray();
                double seconds = jolts.Sum(j => j.StepSeconds);
                if (rhythm == Rhythms[0] && span == Spans[^1]) calmEdge = Samples.Percentile(ratio, 0.99);
                var line = new StringBuilder(string.Create(CultureInfo.InvariantCulture,
                    $"  span {span}: accel rms {Rms(accel):F2} p99 {Samples.Percentile(accel, 0.99):F1} max {accel.DefaultIfEmpty().Max():F1} m/s²; ratio p50 {Samples.Percentile(ratio, 0.5):F2} p90 {Samples.Percentile(ratio, 0.9):F2} p99 {Samples.Percentile(ratio, 0.99):F2} max {ratio.DefaultIfEmpty().Max():F2}; steps/s above"));
                foreach (float t in Thresholds) line.Append(CultureInfo.InvariantCulture, $" {t:F1}:{ratio.Count(r => r > t) / seconds:F2}");
                summary.AppendLine(line.ToString());
            }
        }
        Console.Write(summary);
        return FormattableString.Invariant($"tray-jolts: calm 99th percentile push ratio over {Spans[^1]} steps {calmEdge:F2}");
    }

    /// <summary>The tray's acceleration over a span of steps (second difference of its positions) and the push it puts on an item at rest on it.</summary>
    private static IEnumerable<(float Horizontal, float Ratio)> Jolts(TrayJoltProbe probe, int span)
    {
        float h = span * probe.StepSeconds;
        for (int i = span; i + span < probe.Positions.Count; i++)
        {
            Vector3 a = (probe.Positions[i + span] - probe.Positions[i] * 2f + probe.Positions[i - span]) / (h * h);
            Vector3 push = a - Gravity;
            Vector3 up = probe.Ups[i];
            float into = Vector3.Dot(push, up);
            yield return (new Vector2(a.x, a.z).magnitude, Vector3.ProjectOnPlane(push, up).magnitude / Mathf.Max(into, 0.01f));
        }
    }

    /// <summary>
    /// The peak heights of the hops a point resting on the board makes when the tray drops away faster than it
    /// falls: the point flies under gravity until the board catches up with it, and then moves with the board again.
    /// </summary>
    private static List<float> Hops(TrayJoltProbe probe)
    {
        var hops = new List<float>();
        List<Vector3> positions = probe.Positions;
        if (positions.Count == 0) return hops;
        float step = probe.StepSeconds, dt = step / HopSubsteps, y = positions[0].y, v = 0f, peak = 0f;
        for (int i = 1; i < positions.Count; i++)
        {
            float from = positions[i - 1].y, to = positions[i].y, boardVelocity = (to - from) / step;
            for (int k = 1; k <= HopSubsteps; k++)
            {
                float board = from + (to - from) * k / HopSubsteps;
                v += Gravity.y * dt;
                y += v * dt;
                if (y > board)
                {
                    peak = Mathf.Max(peak, y - board);
                    continue;
                }
                if (peak > LeastHop) hops.Add(peak);
                (y, v, peak) = (board, boardVelocity, 0f);
            }
        }
        return hops;
    }

    private static string Describe(StageOutcome outcome, TrayJoltProbe probe)
    {
        string items = string.Join(" ", probe.ItemSlide.Zip(probe.ItemTilt, (s, t) => FormattableString.Invariant($"{s * 100f:F1}cm/{t:F0}°")));
        string peaks = string.Join(" ", Spans.Select(s => FormattableString.Invariant($"{Jolts(probe, s).Select(j => j.Ratio).DefaultIfEmpty().Max():F2}")));
        return FormattableString.Invariant(
            $"seed {outcome.Seed}: {outcome.State} {outcome.ItemsLeft} left {outcome.Seconds:F1}s drops@[{string.Join(",", outcome.DropMetres.Select(m => m.ToString("F1", CultureInfo.InvariantCulture)))}] {(outcome.Finished ? "" : outcome.Cause)} | peak ratio by span {peaks} | items {items}");
    }

    private static float Rms(IReadOnlyCollection<float> values) => values.Count == 0 ? 0f : MathF.Sqrt(values.Average(v => v * v));
}
