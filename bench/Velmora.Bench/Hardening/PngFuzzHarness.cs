namespace Velmora.Bench.Hardening;

using System.Diagnostics;
using Velmora.Engine.Backends.Headless;
using Velmora.Engine.Content;
using Velmora.Engine.Logging;
using Velmora.Engine.Runtime;
using Velmora.Game.DevTools;

/// <summary>
/// Fuzzes the PNG reader in-process: 3,000 damaged copies of the game's images, on parallel threads with a quiet
/// headless runtime each. Each case decoded, was refused naming the image, was refused without naming it, crashed
/// (an exception escaped the reader) or hung (no answer within the hang limit).
/// </summary>
public sealed class PngFuzzHarness : IBenchmark
{
    private const int Cases = 3000;
    private static readonly TimeSpan HangLimit = TimeSpan.FromSeconds(30);

    public string Name => "fuzz-png";

    public string Run()
    {
        ContentFolder content = ContentFolder.Locate();
        var outcomes = new FuzzOutcome?[Cases];
        var details = new string?[Cases];
        int next = -1;
        var clock = Stopwatch.StartNew();
        Thread[] workers = [.. Enumerable.Range(0, Math.Max(2, Environment.ProcessorCount - 2)).Select(_ => new Thread(() =>
        {
            var log = new MemoryLogSink();
            using var headless = new HeadlessRuntime(new EngineOptions
            {
                DataDirectory = HeadlessRuntime.ThrowAwayFolder(), LogSinks = [log], WriteLogFile = false,
            });
            var fuzz = new PngFuzz(content, log);
            for (int i = Interlocked.Increment(ref next); i < Cases; i = Interlocked.Increment(ref next))
                (outcomes[i], details[i]) = fuzz.Run(fuzz.Damage(i), $"fuzz-{i}.png");
        }) { IsBackground = true })];
        foreach (Thread worker in workers) worker.Start();
        bool allDone = workers.All(w => w.Join(HangLimit + TimeSpan.FromSeconds(Cases / 10.0)));

        foreach (int i in Enumerable.Range(0, Cases).Where(i => outcomes[i] is FuzzOutcome.Crashed or FuzzOutcome.RefusedUnclearly).Take(10))
            Console.WriteLine($"{outcomes[i]} #{i}: {details[i]}");
        int Count(FuzzOutcome kind) => outcomes.Count(o => o == kind);
        int hung = allDone ? 0 : outcomes.Count(o => o is null);
        return $"fuzz-png: {Cases} damaged images in {clock.Elapsed.TotalSeconds:F1} s: {Count(FuzzOutcome.Ran)} decoded, " +
            $"{Count(FuzzOutcome.RefusedCleanly)} refused naming the image, {Count(FuzzOutcome.RefusedUnclearly)} refused without, " +
            $"{Count(FuzzOutcome.Crashed)} crashed, {hung} hung";
    }
}
