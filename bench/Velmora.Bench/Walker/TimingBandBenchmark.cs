namespace Velmora.Bench.Walker;

using System.Globalization;
using System.Text;
using Velmora.Engine.Content;
using Velmora.Game.DevTools;

/// <summary>
/// Which rhythms the game rewards: the bot plays STG0001 over a grid of hold H × wait W, open loop (tapping whatever
/// the feet do) and closed loop (each press waits for the standing foot to be down), each cell with several seeds of
/// its ±40 ms timing noise, every attempt in its own thread. A run keeps the tray when it finishes with at least 2
/// items. Calm is H 0.25–0.4 s with W 0.4–0.7 s, hurried is H and W at most 0.15 s, in both loops.
/// </summary>
public sealed class TimingBandBenchmark : IBenchmark
{
    private const string Stage = "STG0001";
    private static readonly float[] Holds = [0.08f, 0.10f, 0.15f, 0.20f, 0.25f, 0.30f, 0.35f, 0.40f, 0.45f];
    private static readonly float[] Waits = [0.08f, 0.10f, 0.15f, 0.20f, 0.30f, 0.40f, 0.50f, 0.60f, 0.70f, 0.80f];
    private static readonly bool[] Loops = [true, false];
    private const int SeedsPerCell = 4;
    private const int KeptItems = 2;

    public string Name => "timing-band";

    public string Run()
    {
        ContentLibrary content = ContentLibrary.Open(ContentFolder.Locate());
        var runs = (from open in Loops from h in Holds from w in Waits from seed in Enumerable.Range(1, SeedsPerCell)
                    select (Rhythm: new BotRhythm(h, w, open), Seed: seed)).ToArray();
        var outcomes = new StageOutcome[runs.Length];
        Parallel.For(0, runs.Length, i => outcomes[i] = StageTrial.Run(content, Stage, runs[i].Seed, runs[i].Rhythm));
        var byRhythm = runs.Zip(outcomes, (run, outcome) => (run.Rhythm, Outcome: outcome)).ToArray();

        foreach (bool open in Loops) Console.WriteLine(Grid(byRhythm.Where(r => r.Rhythm.Open == open).ToArray(), open));
        StageOutcome[] calm = byRhythm.Where(r => IsCalm(r.Rhythm)).Select(r => r.Outcome).ToArray();
        StageOutcome[] hurried = byRhythm.Where(r => IsHurried(r.Rhythm)).Select(r => r.Outcome).ToArray();
        double fastestSafe = outcomes.Where(Keeps).Min(o => o.Seconds);
        Console.WriteLine(FormattableString.Invariant(
            $"{runs.Length} runs of {Stage} ({Holds.Length} holds × {Waits.Length} waits × open and closed loop × {SeedsPerCell} seeds); hurried runs losing an item: {Share(hurried, o => o.ItemsLeft < 3):F0}% (failing with the tray full: {Share(hurried, o => !o.Finished && o.ItemsLeft == 3):F0}%); calm finish median {Median(calm.Where(Keeps)):F1} s, fastest finish keeping {KeptItems} items {fastestSafe:F1} s"));
        return FormattableString.Invariant(
            $"timing-band: calm {Share(calm, Keeps):F0}% of {calm.Length} runs finish {Stage} with >= {KeptItems} items{Environment.NewLine}timing-band: hurried {Share(hurried, Keeps):F0}% of {hurried.Length} runs finish {Stage} with >= {KeptItems} items");
    }

    private static bool IsCalm(BotRhythm r) => r.Hold is >= 0.249f and <= 0.401f && r.Wait is >= 0.399f and <= 0.701f;
    private static bool IsHurried(BotRhythm r) => r.Hold <= 0.151f && r.Wait <= 0.151f;
    private static bool Keeps(StageOutcome o) => o.FinishedKeeping(KeptItems);
    private static double Share(StageOutcome[] runs, Func<StageOutcome, bool> test) => 100.0 * runs.Count(test) / runs.Length;

    private static double Median(IEnumerable<StageOutcome> runs)
    {
        double[] seconds = runs.Select(o => o.Seconds).Order().ToArray();
        return seconds.Length == 0 ? double.NaN : seconds[seconds.Length / 2];
    }

    /// <summary>Per cell: runs finishing with ≥ 2 items / runs, and the mean items left.</summary>
    private static string Grid((BotRhythm Rhythm, StageOutcome Outcome)[] runs, bool open)
    {
        var text = new StringBuilder(open ? "open loop" : "closed loop");
        text.Append(CultureInfo.InvariantCulture, $": runs finishing with >= {KeptItems} items of {SeedsPerCell} / mean items left at the end\nH \\ W ");
        foreach (float w in Waits) text.Append(CultureInfo.InvariantCulture, $"{w,9:F2}");
        foreach (float h in Holds)
        {
            text.Append(CultureInfo.InvariantCulture, $"\n{h,5:F2} ");
            foreach (float w in Waits)
            {
                StageOutcome[] cell = runs.Where(r => r.Rhythm.Hold == h && r.Rhythm.Wait == w).Select(r => r.Outcome).ToArray();
                text.Append(CultureInfo.InvariantCulture, $"{cell.Count(Keeps),5}/{cell.Average(c => c.ItemsLeft):F1}");
            }
        }
        return text.ToString();
    }
}
