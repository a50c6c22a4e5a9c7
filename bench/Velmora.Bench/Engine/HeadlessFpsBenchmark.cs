namespace Velmora.Bench.Engine;

using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using Velmora.Bench.Stages;
using Velmora.Engine.Backends.Headless;
using Velmora.Engine.Content;
using Velmora.Game.DevTools;

/// <summary>
/// How many times faster than real time each stage runs headless while the reference bot plays it (seed 1, to its
/// outcome). Fresh: the program in a process of its own, its wall time less that of a one-frame run of the same
/// scene (code compilation counted, start-up not); the better of two tries, as the machine is shared. Warm: in this
/// process after every stage has been played once. Also the wall time of the one-frame run (start to exit).
/// </summary>
public sealed class HeadlessFpsBenchmark : IBenchmark
{
    private const int Seed = 1;
    private const double MaxSeconds = 180;
    private const int Tries = 2;

    public string Name => "headless-fps";

    public string Run()
    {
        ContentLibrary content = ContentLibrary.Open(ContentFolder.Locate());
        string[] stages = BuildStages.Names(content);
        foreach (string stage in stages) PlayWarm(content, stage);

        var rows = new List<(string Stage, double Fresh, double Warm, double FirstFrame)>();
        foreach (string stage in stages)
        {
            double fresh = 0, firstFrame = double.MaxValue, simulated = 0;
            for (int i = 0; i < Tries; i++)
            {
                (double wall, simulated) = PlayFresh(stage);
                double start = GameProcess.Run(["--headless", "--scene", stage, "--frames", "1"]).WallSeconds;
                firstFrame = Math.Min(firstFrame, start);
                fresh = Math.Max(fresh, simulated / (wall - start));
            }
            (double warmWall, double warmSimulated) = PlayWarm(content, stage);
            if (Math.Abs(warmSimulated - simulated) > 1e-3)
                throw new InvalidOperationException($"{stage}: the bot played {simulated} s in a process of its own and {warmSimulated} s here.");
            rows.Add((stage, fresh, warmSimulated / warmWall, firstFrame));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{stage}: {simulated:F1} simulated s; fresh process {fresh:F0}x, warm {warmSimulated / warmWall:F0}x real time; one-frame run {firstFrame:F2} s"));
        }
        string perStage = string.Join(", ", rows.Select(r => string.Create(CultureInfo.InvariantCulture, $"{r.Stage} {r.Fresh:F0}/{r.Warm:F0}x")));
        return string.Create(CultureInfo.InvariantCulture,
            $"headless-fps: {rows.Min(r => r.Fresh):F0}x real time in a fresh process, {rows.Min(r => r.Warm):F0}x warm (worst stage; " +
            $"{perStage}; one-frame run {rows.Min(r => r.FirstFrame):F2}–{rows.Max(r => r.FirstFrame):F2} s; " +
            $"targets >= 100x fresh, >= 150x warm, first frame <= 0.5 s)");
    }

    /// <summary>Wall and simulated seconds of the bot's play in a new process.</summary>
    private static (double Wall, double Simulated) PlayFresh(string stage)
    {
        string report = Path.Combine(Path.GetTempPath(), $"velmora-headless-fps-{Environment.ProcessId}.json");
        double wall = GameProcess.Run(["--headless", "--scene", stage, "--autoplay", "--exit-on-outcome",
            "--seed", Seed.ToString(CultureInfo.InvariantCulture), "--seconds", MaxSeconds.ToString(CultureInfo.InvariantCulture), "--report", report]).WallSeconds;
        double simulated = JsonNode.Parse(File.ReadAllText(report))!["simulatedSeconds"]!.GetValue<double>();
        File.Delete(report);
        return (wall, simulated);
    }

    /// <summary>Wall and simulated seconds of the bot's play on a new runtime in this process, as the program plays it.</summary>
    private static (double Wall, double Simulated) PlayWarm(ContentLibrary content, string stage)
    {
        long start = Stopwatch.GetTimestamp();
        using HeadlessRuntime game = HeadlessGame.Start(content, seed: Seed);
        game.Runtime.Start(stage);
        WalkerBot.Attach(Seed);
        QuitOnWalkerOutcome.Attach();
        while (!game.Runtime.QuitRequested && game.Host.SimulatedSeconds < MaxSeconds - 1e-9) game.Host.RunFrame();
        return (Stopwatch.GetElapsedTime(start).TotalSeconds, game.Runtime.Time.UnscaledTime);
    }
}
