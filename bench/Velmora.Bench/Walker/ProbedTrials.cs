namespace Velmora.Bench.Walker;

using Velmora.Engine.Content;
using Velmora.Game.DevTools;

/// <summary>Plays a stage under several rhythms and seeds, every attempt in its own thread with a probe of its own.</summary>
internal static class ProbedTrials
{
    /// <summary>Seeds 1 to <paramref name="seeds"/> under each rhythm; per rhythm, in the order given, the outcomes with their probes.</summary>
    public static (BotRhythm Rhythm, (StageOutcome Outcome, T Probe)[] Runs)[] Run<T>(string stage, BotRhythm[] rhythms, int seeds) where T : WalkerTrayProbe
    {
        ContentLibrary content = ContentLibrary.Open(ContentFolder.Locate());
        var runs = (from rhythm in rhythms from seed in Enumerable.Range(1, seeds) select (rhythm, seed)).ToArray();
        var results = new (StageOutcome Outcome, T Probe)[runs.Length];
        Parallel.For(0, runs.Length, i =>
        {
            T? probe = null;
            StageOutcome outcome = StageTrial.Run(content, stage, runs[i].seed, runs[i].rhythm, watch: () => probe = WalkerTrayProbe.Attach<T>());
            results[i] = (outcome, probe!);
        });
        return rhythms.Select(rhythm => (rhythm, runs.Zip(results).Where(r => r.First.rhythm == rhythm).Select(r => r.Second).ToArray())).ToArray();
    }
}
