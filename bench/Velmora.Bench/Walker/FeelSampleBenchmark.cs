namespace Velmora.Bench.Walker;

using Velmora.Engine.Content;
using Velmora.Game.DevTools;

/// <summary>
/// A quicker look than the timing band for trying a tuning value: STG0001 under four calm and four hurried rhythms
/// (open and closed loop), 24 seeds each, every attempt in its own thread; per group the share finishing with at
/// least 2 items and, for the hurried runs, the share losing any item.
/// </summary>
public sealed class FeelSampleBenchmark : IBenchmark
{
    private const string Stage = "STG0001";
    private const int Seeds = 24;
    private static readonly BotRhythm[] Calm = [new(0.3f, 0.5f), new(0.25f, 0.7f), new(0.4f, 0.4f), new(0.3f, 0.5f, true)];
    private static readonly BotRhythm[] Hurried = [new(0.12f, 0.12f, true), new(0.08f, 0.15f, true), new(0.1f, 0.1f), new(0.15f, 0.08f)];

    public string Name => "feel-sample";

    public string Run()
    {
        ContentLibrary content = ContentLibrary.Open(ContentFolder.Locate());
        var runs = (from rhythm in Calm.Concat(Hurried) from seed in Enumerable.Range(1, Seeds) select (rhythm, seed)).ToArray();
        var outcomes = new StageOutcome[runs.Length];
        Parallel.For(0, runs.Length, i => outcomes[i] = StageTrial.Run(content, Stage, runs[i].seed, runs[i].rhythm));
        StageOutcome[] Of(BotRhythm[] group) => runs.Zip(outcomes).Where(r => group.Contains(r.First.rhythm)).Select(r => r.Second).ToArray();
        StageOutcome[] calm = Of(Calm), hurried = Of(Hurried);
        foreach (BotRhythm rhythm in Calm.Concat(Hurried))
        {
            StageOutcome[] cell = Of([rhythm]);
            Console.WriteLine(FormattableString.Invariant($"{rhythm}: {cell.Count(o => o.FinishedKeeping(2))}/{cell.Length} keep 2, items left {cell.Average(o => o.ItemsLeft):F1}"));
        }
        return FormattableString.Invariant(
            $"feel-sample: calm {Share(calm, o => o.FinishedKeeping(2)):F0}% keep 2 of {calm.Length}; hurried {Share(hurried, o => o.FinishedKeeping(2)):F0}% keep 2, {Share(hurried, o => o.ItemsLeft < 3):F0}% lose any of {hurried.Length}");
    }

    private static double Share(StageOutcome[] runs, Func<StageOutcome, bool> test) => 100.0 * runs.Count(test) / runs.Length;
}
