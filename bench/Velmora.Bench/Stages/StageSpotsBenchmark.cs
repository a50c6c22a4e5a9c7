namespace Velmora.Bench.Stages;

using System.Globalization;
using System.Text;
using Velmora.Engine.Content;
using Velmora.Game.DevTools;

/// <summary>
/// Where along each course attempts go wrong: every stage of the build list with a calm rhythm (closed and open
/// loop) and a hurried one, seeds 1–30 each, every attempt in its own thread. Failures and dropped items are counted
/// in 2 m bins of the metres walked, each failure bin with the mean spot (x, z) and its commonest cause; a bin that
/// gathers a quarter or more of a rhythm's failures is a seam. The figure: the seams found with the calm rhythms.
/// </summary>
public sealed class StageSpotsBenchmark : IBenchmark
{
    private const int Seeds = 30;
    private const float BinMetres = 2f;
    private const double SeamShare = 0.25;
    private const int SeamMinimum = 3;
    private static readonly BotRhythm[] Calm = [new(0.3f, 0.5f), new(0.3f, 0.5f, Open: true)];
    private static readonly BotRhythm Hurried = new(0.12f, 0.12f, Open: true);

    public string Name => "stage-spots";

    public string Run()
    {
        ContentLibrary content = ContentLibrary.Open(ContentFolder.Locate());
        BotRhythm[] rhythms = [.. Calm, Hurried];
        var attempts = (from stage in BuildStages.Names(content) from rhythm in rhythms from seed in Enumerable.Range(1, Seeds)
                        select (Stage: stage, Rhythm: rhythm, Seed: seed)).ToArray();
        var outcomes = new StageOutcome[attempts.Length];
        Parallel.For(0, attempts.Length, i => outcomes[i] = StageTrial.Run(content, attempts[i].Stage, attempts[i].Seed, attempts[i].Rhythm));

        var seams = new List<string>();
        foreach (var stage in attempts.Zip(outcomes).GroupBy(a => a.First.Stage))
        {
            foreach (var rhythm in stage.GroupBy(a => a.First.Rhythm))
            {
                StageOutcome[] runs = rhythm.Select(a => a.Second).ToArray();
                StageOutcome[] failed = runs.Where(o => !o.Finished).ToArray();
                Console.WriteLine(FormattableString.Invariant(
                    $"{stage.Key} {rhythm.Key}: {runs.Count(o => o.FinishedKeeping(2))}/{runs.Length} finish with >= 2 items, {failed.Length} fail"));
                Console.WriteLine(Bins("  failures", failed.Select(o => o.Metres)));
                foreach (var bin in failed.GroupBy(Bin).OrderBy(b => b.Key))
                {
                    string cause = bin.GroupBy(o => o.Cause ?? "timed out").MaxBy(c => c.Count())!.Key;
                    string where = FormattableString.Invariant($"{stage.Key} {rhythm.Key} {bin.Key * BinMetres:F0}–{(bin.Key + 1) * BinMetres:F0} m (x {bin.Average(o => o.Spot.x):F1}, z {bin.Average(o => o.Spot.y):F1}): {bin.Count()} × {cause}");
                    Console.WriteLine("    " + where);
                    if (Calm.Contains(rhythm.Key) && bin.Count() >= SeamMinimum && bin.Count() >= SeamShare * failed.Length) seams.Add(where);
                }
                Console.WriteLine(Bins("  dropped items", runs.SelectMany(o => o.DropMetres)));
            }
        }
        foreach (string seam in seams) Console.WriteLine("seam: " + seam);
        return $"stage-spots: {seams.Count} seams where calm play fails again and again";
    }

    private static int Bin(StageOutcome o) => (int)(o.Metres / BinMetres);

    /// <summary>Counts per 2 m bin, as "from-to m: n".</summary>
    private static string Bins(string label, IEnumerable<float> metres)
    {
        var text = new StringBuilder(label).Append(':');
        foreach (var bin in metres.GroupBy(m => (int)(m / BinMetres)).OrderBy(b => b.Key))
            text.Append(CultureInfo.InvariantCulture, $" {bin.Key * BinMetres:F0}–{(bin.Key + 1) * BinMetres:F0} m: {bin.Count()};");
        return text.ToString();
    }
}
