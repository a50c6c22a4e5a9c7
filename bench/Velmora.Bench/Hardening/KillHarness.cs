namespace Velmora.Bench.Hardening;

using System.Diagnostics;
using System.Text.Json;
using Velmora.Engine.Settings;

/// <summary>
/// Kills a saving process with SIGKILL 1,000 times at random moments and checks the settings after each kill: the
/// file must hold exactly the last save that finished or the one under way, never a mix, a cut or nothing. Eight
/// data folders are worked in parallel; each new process starts on what the killed one left (stale temp files
/// included), as the game does after a crash.
/// </summary>
public sealed class KillHarness : IBenchmark
{
    public const string ChildMode = "save-loop";
    private const int Lanes = 8;
    private const int KillsPerLane = 125;

    public string Name => "kill-saves";

    public string Run()
    {
        var clock = Stopwatch.StartNew();
        LaneResult[] lanes = new LaneResult[Lanes];
        Parallel.For(0, Lanes, new ParallelOptions { MaxDegreeOfParallelism = Lanes }, lane => lanes[lane] = RunLane(lane));
        int kills = lanes.Sum(l => l.Kills), saves = lanes.Sum(l => l.Saves), corrupt = lanes.Sum(l => l.Corrupt), errors = lanes.Sum(l => l.Problems.Count);
        int older = lanes.Sum(l => l.LastFinished), newer = lanes.Sum(l => l.UnderWay);
        foreach (string problem in lanes.SelectMany(l => l.Problems).Take(10)) Console.WriteLine(problem);
        return $"kill-saves: {kills} kills during {saves} finished saves in {clock.Elapsed.TotalSeconds:F0} s: {corrupt} corrupt or lost settings files, {errors} error lines " +
            $"(after the kill the file held the last finished save {older} times, the save under way {newer} times)";
    }

    private sealed record LaneResult(int Kills, int Saves, int Corrupt, int LastFinished, int UnderWay, List<string> Problems);

    private static LaneResult RunLane(int lane)
    {
        string data = GameProcess.NewFolder("kill");
        var random = new Random(lane);
        int corrupt = 0, lastFinished = 0, underWay = 0, held = 0;
        var problems = new List<string>();
        for (int kill = 0; kill < KillsPerLane; kill++)
        {
            int acknowledged = -1;
            using Process child = GameProcess.Start(GameProcess.Bench, [ChildMode, data]);
            child.OutputDataReceived += (_, e) =>
            {
                if (int.TryParse(e.Data, out int level)) Volatile.Write(ref acknowledged, level);
            };
            child.ErrorDataReceived += (_, e) =>
            {
                if (e.Data is { Length: > 0 } line) lock (problems) problems.Add($"lane {lane}: {line}");
            };
            child.BeginOutputReadLine();
            child.BeginErrorReadLine();
            Thread.Sleep(150 + random.Next(400));
            child.Kill(entireProcessTree: true);
            child.WaitForExit();
            // Killed before its first save finished, the child leaves the last finished save where it was.
            int last = Math.Max(held, Volatile.Read(ref acknowledged));
            int? now = SavedLevel(Path.Combine(data, "prefs.json"));
            if (now == last) lastFinished++;
            else if (now == last + 1) underWay++;
            else
            {
                corrupt++;
                problems.Add($"lane {lane}, kill {kill}: the file holds {now?.ToString() ?? "nothing readable"} after save {last} finished");
            }
            held = now ?? held;
        }
        corrupt += Directory.GetFiles(data, "prefs.json.corrupt-*").Length;
        Directory.Delete(data, recursive: true);
        return new LaneResult(KillsPerLane, held, corrupt, lastFinished, underWay, problems);
    }

    /// <summary>The level of a complete save (0 without a file), or null when the file is cut or mixed.</summary>
    private static int? SavedLevel(string path)
    {
        if (!File.Exists(path)) return 0;
        try
        {
            using JsonDocument doc = JsonDocument.Parse(File.ReadAllBytes(path));
            int level = doc.RootElement.GetProperty("level").GetInt32();
            return doc.RootElement.GetProperty("blob").GetString() == Blob(level) ? level : null;
        }
        catch (Exception e) when (e is IOException or JsonException or KeyNotFoundException or InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>The child: saves the next level and a blob that belongs to it, over and over, printing each finished save.</summary>
    public static int SaveLoop(string data)
    {
        var store = new PrefsStore(Path.Combine(data, "prefs.json"));
        for (int level = store.GetInt("level", 0) + 1; ; level++)
        {
            store.SetInt("level", level);
            store.SetString("blob", Blob(level));
            store.Save();
            Console.Out.WriteLine(level);
            Console.Out.Flush();
        }
    }

    /// <summary>Text of 2 to 20 KB that only this level has.</summary>
    private static string Blob(int level) => string.Concat(Enumerable.Repeat($"{level}-", 500 + level % 7 * 700));
}
