namespace Velmora.Bench.Walker;

using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using Velmora.Engine.Content;
using Velmora.Game.DevTools;

/// <summary>
/// How forgiving the walk is: open-loop tapping (press for H, then wait W, repeated, whatever the feet do) over a
/// grid of H × W on TestWalkway, each cell from several start offsets since single runs are chaotic. A run walks when
/// it covers 5 m in 30 s without falling, and keeps the tray when it ends standing with at least 2 of its 3 items
/// left (a trial stops as the waiter falls, before the items on its tray have landed). Stepping off the walkway onto
/// the lawn is a fall. Runs go in parallel threads, each with its own runtime.
/// </summary>
public sealed class TimingBandBenchmark : IBenchmark
{
    private static readonly float[] Holds = [0.15f, 0.20f, 0.25f, 0.30f, 0.35f, 0.40f, 0.45f];
    private static readonly float[] Waits = [0.2f, 0.3f, 0.4f, 0.5f, 0.6f, 0.8f];
    private static readonly float[] StartOffsets = [1.0f, 1.1f, 1.2f, 1.3f];
    private const double RunSeconds = 30;
    private const float WalkMetres = 5f;
    private const int KeptItems = 2;

    public string Name => "timing-band";

    public string Run()
    {
        ContentLibrary content = ContentLibrary.Open(ContentFolder.Locate());
        var runs = (from h in Holds from w in Waits from o in StartOffsets select (H: h, W: w, Offset: o)).ToArray();
        var outcomes = new ConcurrentDictionary<(float H, float W, float Offset), WalkOutcome>();
        Parallel.ForEach(runs, run => outcomes[run] = WalkwayTrial.Run(content, bot =>
        {
            bot.holdSeconds = run.H;
            bot.waitSeconds = run.W;
            bot.noiseSeconds = 0f;
            bot.waitForStandingFoot = false;
            bot.startDelaySeconds = run.Offset;
        }, RunSeconds));

        Console.WriteLine(Grid(outcomes));
        WalkOutcome[] all = outcomes.Values.ToArray();
        WalkOutcome[] calm = outcomes.Where(kv => kv.Key.W >= 0.4f).Select(kv => kv.Value).ToArray();
        WalkOutcome[] hurried = outcomes.Where(kv => kv.Key.W <= 0.2f && kv.Key.H <= 0.2f).Select(kv => kv.Value).ToArray();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{all.Length} runs ({Holds.Length} × {Waits.Length} cells × {StartOffsets.Length} start offsets); " +
            $"calm half (W ≥ 0.4): {Share(calm, Walks):F0}% walk, {Share(calm, Keeps):F0}% keep ≥ {KeptItems} items; " +
            $"hurried corner (W 0.2, H ≤ 0.2): {hurried.Count(Spills)} of {hurried.Length} spill or fall, {hurried.Count(Keeps)} keep ≥ {KeptItems}; " +
            $"calm pace {calm.Where(Walks).Min(Pace):F2}–{calm.Where(Walks).Max(Pace):F2} m/s"));
        return string.Create(CultureInfo.InvariantCulture,
            $"timing-band: {Share(all, Walks):F0}% of runs walk ≥ {WalkMetres:F0} m in {RunSeconds:F0} s without falling; {Share(all, Keeps):F0}% end standing with ≥ {KeptItems} items");
    }

    private static bool Walks(WalkOutcome o) => !o.Fell && o.Distance >= WalkMetres;
    private static bool Keeps(WalkOutcome o) => !o.Fell && o.ItemsLeft >= KeptItems;
    private static bool Spills(WalkOutcome o) => o.Fell || o.ItemsLeft < 3;
    private static float Pace(WalkOutcome o) => o.Distance / (float)o.Seconds;
    private static double Share(WalkOutcome[] runs, Func<WalkOutcome, bool> test) => 100.0 * runs.Count(test) / runs.Length;

    /// <summary>Per cell: falls (as nX), mean metres, mean items left.</summary>
    private static string Grid(ConcurrentDictionary<(float H, float W, float Offset), WalkOutcome> outcomes)
    {
        var text = new StringBuilder("metres / items left, mean of the start offsets (nX: n runs fell)\nH \\ W  ");
        foreach (float w in Waits) text.Append(CultureInfo.InvariantCulture, $"{w,12:F1}");
        foreach (float h in Holds)
        {
            text.Append(CultureInfo.InvariantCulture, $"\n{h,5:F2}  ");
            foreach (float w in Waits)
            {
                WalkOutcome[] cell = StartOffsets.Select(o => outcomes[(h, w, o)]).ToArray();
                int fell = cell.Count(c => c.Fell);
                text.Append(CultureInfo.InvariantCulture, $"{(fell > 0 ? $"{fell}X" : ""),3}{cell.Average(c => c.Distance),5:F1}/{cell.Average(c => c.ItemsLeft):F1}");
            }
        }
        return text.ToString();
    }
}
