namespace Velmora.Bench.Engine;

using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Velmora.Bench.Stages;
using Velmora.Engine.Backends.Headless;
using Velmora.Engine.Content;
using Velmora.Game.DevTools;

/// <summary>
/// How many times faster than real time each stage runs headless while the reference bot plays it (seed 1, to its
/// outcome). Fresh: the program in a process of its own, its wall time less that of a one-frame run of the same
/// scene (code compilation counted, start-up not); the better of two tries. Warm: in this process after every stage
/// has been played once. As the machine is shared, the same is also given per second of processor time the run
/// used (all its threads), which other work on the machine disturbs far less. Also the wall time of the one-frame
/// run (start to exit).
/// </summary>
public sealed partial class HeadlessFpsBenchmark : IBenchmark
{
    private const int Seed = 1;
    private const double MaxSeconds = 180;
    private const int Tries = 2;

    public string Name => "headless-fps";

    [GeneratedRegex(@"processor time (?<cpu>[0-9.]+) s")]
    private static partial Regex ProcessorTime();

    private sealed record Speed(double Wall, double Cpu);

    private sealed record Row(string Stage, Speed Fresh, Speed Warm, double FirstFrame);

    public string Run()
    {
        ContentLibrary content = ContentLibrary.Open(ContentFolder.Locate());
        string[] stages = BuildStages.Names(content);
        foreach (string stage in stages) PlayWarm(content, stage);

        var rows = new List<Row>();
        foreach (string stage in stages)
        {
            double freshWall = 0, freshCpu = 0, firstFrame = double.MaxValue, simulated = 0;
            for (int i = 0; i < Tries; i++)
            {
                (GameProcess.Result play, simulated) = PlayFresh(stage);
                GameProcess.Result start = GameProcess.Run(["--headless", "--scene", stage, "--frames", "1", "--stats"]);
                firstFrame = Math.Min(firstFrame, start.WallSeconds);
                freshWall = Math.Max(freshWall, simulated / (play.WallSeconds - start.WallSeconds));
                freshCpu = Math.Max(freshCpu, simulated / (Cpu(play) - Cpu(start)));
            }
            (Speed warm, double warmSimulated) = PlayWarm(content, stage);
            if (Math.Abs(warmSimulated - simulated) > 1e-3)
                throw new InvalidOperationException($"{stage}: the bot played {simulated} s in a process of its own and {warmSimulated} s here.");
            var row = new Row(stage, new Speed(freshWall, freshCpu), warm, firstFrame);
            rows.Add(row);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{stage}: {simulated:F1} simulated s; fresh process {Format(row.Fresh)}, warm {Format(row.Warm)} real time; one-frame run {firstFrame:F2} s"));
        }
        string perStage = string.Join(", ", rows.Select(r => string.Create(CultureInfo.InvariantCulture, $"{r.Stage} {r.Fresh.Wall:F0}/{r.Warm.Wall:F0}x")));
        string perStageCpu = string.Join(", ", rows.Select(r => string.Create(CultureInfo.InvariantCulture, $"{r.Stage} {r.Fresh.Cpu:F0}/{r.Warm.Cpu:F0}x")));
        return string.Create(CultureInfo.InvariantCulture,
            $"headless-fps: {rows.Min(r => r.Fresh.Wall):F0}x real time in a fresh process, {rows.Min(r => r.Warm.Wall):F0}x warm (worst stage; {perStage}); " +
            $"per processor second {rows.Min(r => r.Fresh.Cpu):F0}x fresh, {rows.Min(r => r.Warm.Cpu):F0}x warm ({perStageCpu}); " +
            $"one-frame run {rows.Min(r => r.FirstFrame):F2}–{rows.Max(r => r.FirstFrame):F2} s; targets >= 100x fresh, >= 150x warm, first frame <= 0.5 s");
    }

    private static string Format(Speed s) => string.Create(CultureInfo.InvariantCulture, $"{s.Wall:F0}x ({s.Cpu:F0}x per processor second)");

    private static double Cpu(GameProcess.Result run)
    {
        Match m = ProcessorTime().Match(run.Output);
        return m.Success ? double.Parse(m.Groups["cpu"].Value, CultureInfo.InvariantCulture) : throw new InvalidOperationException($"No processor time in: {run.Output}");
    }

    /// <summary>The bot's play in a new process, and the simulated seconds it took.</summary>
    private static (GameProcess.Result Run, double Simulated) PlayFresh(string stage)
    {
        string report = Path.Combine(Path.GetTempPath(), $"velmora-headless-fps-{Environment.ProcessId}.json");
        GameProcess.Result run = GameProcess.Run(["--headless", "--scene", stage, "--autoplay", "--exit-on-outcome", "--stats",
            "--seed", Seed.ToString(CultureInfo.InvariantCulture), "--seconds", MaxSeconds.ToString(CultureInfo.InvariantCulture), "--report", report]);
        double simulated = JsonNode.Parse(File.ReadAllText(report))!["simulatedSeconds"]!.GetValue<double>();
        File.Delete(report);
        return (run, simulated);
    }

    /// <summary>Times faster than real time of the bot's play on a new runtime in this process, as the program plays it, and the simulated seconds.</summary>
    private static (Speed Speed, double Simulated) PlayWarm(ContentLibrary content, string stage)
    {
        using Process self = Process.GetCurrentProcess();
        TimeSpan cpuBefore = self.TotalProcessorTime;
        long start = Stopwatch.GetTimestamp();
        double simulated;
        using (HeadlessRuntime game = HeadlessGame.Start(content, seed: Seed))
        {
            game.Runtime.Start(stage);
            WalkerBot.Attach(Seed);
            QuitOnWalkerOutcome.Attach();
            while (!game.Runtime.QuitRequested && game.Host.SimulatedSeconds < MaxSeconds - 1e-9) game.Host.RunFrame();
            simulated = game.Runtime.Time.UnscaledTime;
        }
        double wall = Stopwatch.GetElapsedTime(start).TotalSeconds;
        self.Refresh();
        return (new Speed(simulated / wall, simulated / (self.TotalProcessorTime - cpuBefore).TotalSeconds), simulated);
    }
}
