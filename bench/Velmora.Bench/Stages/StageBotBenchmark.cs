namespace Velmora.Bench.Stages;

using System.Globalization;
using Velmora.Engine.Content;
using Velmora.Game.DevTools;

/// <summary>
/// The reference bot's calm rhythm on every stage of the build list, seeds 1–10, each attempt in its own thread as
/// <c>--scene STAGE --autoplay --seed N</c> plays it: whether it finished, the items left, and for a failure its cause
/// and where along the course it happened. The figure: stages finished with at least 2 items in at least 9 of 10 seeds.
/// </summary>
public sealed class StageBotBenchmark : IBenchmark
{
    private const int Seeds = 10;
    private const int KeptItems = 2;
    private const int GoodSeeds = 9;

    public string Name => "stage-bot";

    public string Run()
    {
        ContentLibrary content = ContentLibrary.Open(ContentFolder.Locate());
        string[] stages = BuildStages.Names(content);
        var attempts = (from stage in stages from seed in Enumerable.Range(1, Seeds) select (stage, seed)).ToArray();
        var outcomes = new StageOutcome[attempts.Length];
        Parallel.For(0, attempts.Length, i => outcomes[i] = StageTrial.Run(content, attempts[i].stage, attempts[i].seed));

        var kept = new List<(string Stage, int Count)>();
        foreach (IGrouping<string, StageOutcome> stage in outcomes.GroupBy(o => o.Stage))
        {
            foreach (StageOutcome outcome in stage) Console.WriteLine(outcome);
            int count = stage.Count(o => o.FinishedKeeping(KeptItems));
            kept.Add((stage.Key, count));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{stage.Key}: {stage.Count(o => o.Finished)}/{Seeds} finished, {count}/{Seeds} with >= {KeptItems} items, mean {stage.Where(o => o.Finished).Select(o => o.Seconds).DefaultIfEmpty().Average():F1} s to finish"));
        }
        (string worst, int worstCount) = kept.MinBy(k => k.Count);
        return $"stage-bot: {kept.Count(k => k.Count >= GoodSeeds)}/{kept.Count} finished with >= {KeptItems} items (worst {worst} {worstCount}/{Seeds})";
    }
}
