/*
 * Loads and plays damaged content files on several threads and sorts what happens to each into
 * outcome counts. Run starts the workers, which draw case numbers from one shared counter and
 * write into shared arrays, each case having its own slot. Meanwhile Run's thread polls them,
 * marks a case that exceeds the limit as hung, abandons its worker and starts another. Once no
 * worker counts as alive, it prints samples of the outcomes and returns the totals.
 */
namespace Velmora.Bench.Hardening;

using System.Diagnostics;
using Velmora.Engine.Content;
using Velmora.Game.DevTools;

/// <summary>
/// Fuzzes the scene loader in-process: 3,000 damaged copies of the build's scene files and of the templates they
/// use, each loaded in a fresh headless game and played for 2 simulated seconds, on parallel threads with a content
/// folder each. Each case is refused cleanly (the error names the damaged file), refused unclearly, ran, crashed
/// (an exception escaped the frame loop) or hung (took longer than the hang limit).
/// </summary>
public sealed class SceneFuzzHarness : IBenchmark
{
    private const int Cases = 3000;
    private const int Frames = 120;
    private static readonly TimeSpan HangLimit = TimeSpan.FromSeconds(30);

    public string Name => "fuzz-scenes";

    public string Run()
    {
        string source = ContentFolder.Locate().Root;
        var outcomes = new string?[Cases];
        var details = new string?[Cases];
        // Starts at -1 because Interlocked.Increment returns the new value, so the first case
        // taken is 0.
        int next = -1;
        var workers = new List<Worker>();
        var clock = Stopwatch.StartNew();
        Worker Start() => new(source, () => Interlocked.Increment(ref next), outcomes, details);
        for (int i = 0; i < Math.Max(2, Environment.ProcessorCount - 2); i++) workers.Add(Start());

        while (workers.Any(w => w.IsAlive))
        {
            Thread.Sleep(500);
            // Copied to an array because the loop body adds to the list being searched.
            foreach (Worker stuck in workers.Where(w => w.IsAlive && w.CurrentCaseFor > HangLimit).ToArray())
            {
                outcomes[stuck.CurrentCase] = "Hung";
                details[stuck.CurrentCase] = $"{stuck.CurrentFile} seed {stuck.CurrentCase}";
                // The thread itself is not stopped; the worker just ceases to count as alive, and
                // a new one takes over the remaining cases.
                stuck.Abandon();
                workers.Add(Start());
            }
            // The loop comes round about every half second, so this prints roughly once per 30 s:
            // at 30.2 s it does, at 30.7 s it does not.
            if (clock.Elapsed.TotalSeconds % 30 < 0.5) Console.WriteLine($"{outcomes.Count(o => o is not null)} of {Cases} cases");
        }

        // A slot still null becomes "not run", since a dictionary key cannot be null.
        var counts = outcomes.GroupBy(o => o ?? "not run").ToDictionary(g => g.Key, g => g.Count());
        foreach (string kind in new[] { "Crashed", "Hung", "RefusedUnclearly" })
            foreach (int i in Enumerable.Range(0, Cases).Where(i => outcomes[i] == kind).Take(10))
                Console.WriteLine($"{kind} #{i}: {details[i]}");
        foreach (int i in Enumerable.Range(0, Cases).Where(i => outcomes[i] == nameof(FuzzOutcome.RefusedCleanly)).Take(5))
            Console.WriteLine($"refused #{i}: {details[i]}");
        int Count(string key) => counts.GetValueOrDefault(key);
        return $"fuzz-scenes: {Cases} damaged scene and template files in {clock.Elapsed.TotalSeconds:F0} s: " +
            $"{Count(nameof(FuzzOutcome.RefusedCleanly))} refused naming the file, {Count(nameof(FuzzOutcome.RefusedUnclearly))} refused without, " +
            $"{Count(nameof(FuzzOutcome.Ran))} ran, {Count(nameof(FuzzOutcome.Crashed))} crashed, {Count("Hung")} hung";
    }

    /// <summary>One thread with a content folder of its own, taking cases until none are left or it is abandoned.</summary>
    private sealed class Worker
    {
        private readonly Thread thread;
        private readonly string folder = Path.Combine(Path.GetTempPath(), "velmora-fuzz", Guid.NewGuid().ToString("N"));
        /// <summary>
        /// Timestamp at which the current case began, or 0 between cases. The worker writes it and
        /// the polling thread reads it, hence the Volatile calls.
        /// </summary>
        private long startedAt;
        private volatile bool abandoned;

        public Worker(string source, Func<int> take, string?[] outcomes, string?[] details)
        {
            // Copies the content on the caller's thread, before the worker starts, so damage done
            // by one worker cannot reach another's files.
            string copy = ContentFuzz.CopyContent(source, folder);
            // The thread gets a 64 MB stack (64 << 20 bytes). As a background thread it cannot
            // keep the program from exiting, even if its case never returns.
            thread = new Thread(() =>
            {
                var fuzz = new ContentFuzz(copy);
                IReadOnlyList<string> files = fuzz.Files;
                for (int i = take(); i < Cases && !abandoned; i = take())
                {
                    CurrentCase = i;
                    // Cases go round the files in turn: with 40 files, case 85 damages file 5, and
                    // the case number also serves as the seed.
                    CurrentFile = files[i % files.Count];
                    byte[] damaged = fuzz.Damage(CurrentFile, i);
                    // Set after CurrentCase and CurrentFile, so the poller sees a running clock
                    // only once they name this case. The damaging itself is not counted.
                    Volatile.Write(ref startedAt, Stopwatch.GetTimestamp());
                    (FuzzOutcome outcome, string detail) = fuzz.Run(CurrentFile, damaged, Frames);
                    Volatile.Write(ref startedAt, 0);
                    // If the case was given up while it ran, its late result is dropped in favour
                    // of the "Hung" already stored.
                    if (abandoned) return;
                    outcomes[i] = outcome.ToString();
                    details[i] = $"{CurrentFile}: {detail}";
                }
                Directory.Delete(folder, recursive: true);
            }, 64 << 20) { IsBackground = true };
            thread.Start();
        }

        /// <summary>
        /// An abandoned worker counts as dead even while its thread runs on; otherwise one endless
        /// case would keep Run polling forever.
        /// </summary>
        public bool IsAlive => !abandoned && thread.IsAlive;
        public int CurrentCase { get; private set; }
        public string CurrentFile { get; private set; } = "";

        public TimeSpan CurrentCaseFor
        {
            get
            {
                long started = Volatile.Read(ref startedAt);
                return started == 0 ? TimeSpan.Zero : Stopwatch.GetElapsedTime(started);
            }
        }

        public void Abandon() => abandoned = true;
    }
}
