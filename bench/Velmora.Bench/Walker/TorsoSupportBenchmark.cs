/*
 * Plays every rhythm through ProbedTrials with a TorsoSupportProbe on each run, then merges the
 * probes' lists per rhythm into single samples. These are sorted before Samples.Percentile, which
 * relies on ascending order. The detailed lines gather in a report printed once at the end, while
 * the returned line carries only each rhythm's share of unpinned steps.
 */
namespace Velmora.Bench.Walker;

using System.Globalization;
using System.Text;
using Velmora.Game.DevTools;

/// <summary>
/// How the body is held up under calm and hurried rhythms on STG0001, pooled per rhythm over a few seeds: the share
/// of physics steps with no foot pinned and with the carried weight faded, the pelvis's fall speed and drop while no
/// foot is pinned, and the tray's peak vertical acceleration after landings from one pinned foot and from none.
/// </summary>
public sealed class TorsoSupportBenchmark : IBenchmark
{
    private const string Stage = "STG0001";
    private const int Seeds = 8;
    /// <summary>
    /// The third argument selects the open loop, so calm and hurried are each played in both loops:
    /// 4 rhythms × 8 seeds = 32 runs.
    /// </summary>
    private static readonly BotRhythm[] Rhythms = [new(0.3f, 0.5f), new(0.3f, 0.5f, true), new(0.12f, 0.12f, true), new(0.12f, 0.12f)];

    public string Name => "torso-support";

    public string Run()
    {
        var report = new StringBuilder();
        string last = "";
        foreach (var (rhythm, mine) in ProbedTrials.Run<TorsoSupportProbe>(Stage, Rhythms, Seeds))
        {
            TorsoSupportProbe[] probes = mine.Select(r => r.Probe).ToArray();
            // Shares are taken over the pooled steps, so a longer run weighs more than a short
            // one.
            int steps = probes.Sum(p => p.Steps);
            // Speeds are positive downwards; a pelvis still rising with no foot pinned gives
            // negative values.
            float[] fall = probes.SelectMany(p => p.UnpinnedFallSpeeds).Order().ToArray();
            // A spell is listed once a foot is pinned again, so one still going when a run ends
            // counts in StepsUnpinned but not here.
            var spells = probes.SelectMany(p => p.Spells).ToArray();
            float[] drops = spells.Select(s => s.Drop).Order().ToArray();
            float step = probes.Max(p => p.StepSeconds);
            string unpinnedShare = Percent(probes.Sum(p => p.StepsUnpinned), steps);
            report.AppendLine(string.Create(CultureInfo.InvariantCulture,
                $"{rhythm}: {mine.Count(r => r.Outcome.FinishedKeeping(2))}/{mine.Length} keep 2, items left {mine.Average(r => r.Outcome.ItemsLeft):F1}; rig {probes[0].RigMass:F2} kg, weight carried {probes[0].Weight:F1}"));
            report.AppendLine(string.Create(CultureInfo.InvariantCulture,
                $"  steps with no foot pinned {unpinnedShare}, weight faded {Percent(probes.Sum(p => p.StepsWeightFaded), steps)}, mean share carried {probes.Sum(p => p.WeightShareSum) / Math.Max(1, steps):F3}"));
            // Average and Max throw on an empty sequence, hence the length checks and
            // DefaultIfEmpty, which give 0 for a rhythm without spells.
            report.AppendLine(string.Create(CultureInfo.InvariantCulture,
                $"  unpinned spells {spells.Length / (double)mine.Length:F1} per run, mean {(spells.Length == 0 ? 0 : spells.Average(s => s.Steps) * step):F3} s, longest {(spells.Length == 0 ? 0 : spells.Max(s => s.Steps) * step):F2} s; pelvis drop p50 {Samples.Percentile(drops, 0.5) * 100:F1} p90 {Samples.Percentile(drops, 0.9) * 100:F1} max {drops.DefaultIfEmpty().Max() * 100:F1} cm; fall speed p50 {Samples.Percentile(fall, 0.5):F2} p90 {Samples.Percentile(fall, 0.9):F2} p99 {Samples.Percentile(fall, 0.99):F2} m/s"));
            foreach (bool fromUnpinned in new[] { false, true })
            {
                float[] peaks = probes.SelectMany(p => p.Landings).Where(l => l.FromUnpinned == fromUnpinned).Select(l => l.Peak).Order().ToArray();
                report.AppendLine(string.Create(CultureInfo.InvariantCulture,
                    $"  landings from {(fromUnpinned ? "no foot" : "one foot")} pinned: {peaks.Length / (double)mine.Length:F1} per run, tray vertical accel p50 {Samples.Percentile(peaks, 0.5):F1} p90 {Samples.Percentile(peaks, 0.9):F1} max {peaks.DefaultIfEmpty().Max():F1} m/s²"));
            }
            last += $" {rhythm} {unpinnedShare}";
        }
        Console.Write(report);
        return $"torso-support: steps with no foot pinned{last}";
    }

    /// <summary>
    /// For example, 30 of 400 gives "7.5%"; a whole of 0 is divided as 1, giving "0.0%" when the
    /// part is 0 too.
    /// </summary>
    private static string Percent(int part, int whole) => string.Create(CultureInfo.InvariantCulture, $"{100.0 * part / Math.Max(1, whole):F1}%");
}
