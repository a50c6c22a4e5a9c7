namespace Velmora.Bench.Hardening;

using System.Diagnostics;
using Velmora.Engine.Settings;
using Velmora.Game.Core;
using Velmora.Game.DevTools;

/// <summary>
/// Fuzzes the settings at launch: 300 runs of the real program (headless, 60 frames) on a data folder holding a
/// damaged copy of a saved prefs.json, as the settings file, as a stale temp file of a killed save beside no
/// settings file, or as such a temp file beside a good settings file. A run ran (the file was read), set the file
/// aside (logged, defaults used, the game started), crashed (exit code other than 0, or no report) or hung.
/// </summary>
public sealed class SettingsFuzzHarness : IBenchmark
{
    private const int Cases = 300;
    private static readonly TimeSpan HangLimit = TimeSpan.FromSeconds(60);

    public string Name => "fuzz-settings";

    public string Run()
    {
        byte[] saved = SavedSettings();
        var outcomes = new string[Cases];
        var clock = Stopwatch.StartNew();
        Parallel.For(0, Cases, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(2, Environment.ProcessorCount - 2) }, i =>
        {
            string data = GameProcess.NewFolder("settings-fuzz");
            byte[] damaged = new FileMutator(i).Mutate(saved);
            string prefs = Path.Combine(data, "prefs.json");
            if (i % 3 == 0) File.WriteAllBytes(prefs, damaged);
            else File.WriteAllBytes(prefs + ".tmp", damaged);
            if (i % 3 == 2) File.WriteAllBytes(prefs, saved);
            string report = Path.Combine(data, "report.json");
            GameProcess.Result run = GameProcess.Run(GameProcess.Game, ["--headless", "--frames", "60", "--data-dir", data, "--report", report], HangLimit);
            string log = File.Exists(Path.Combine(data, "velmora.log")) ? File.ReadAllText(Path.Combine(data, "velmora.log")) : "";
            outcomes[i] = run.ExitCode is null ? "hung"
                : run.ExitCode != 0 || !File.Exists(report) ? $"crashed (exit {run.ExitCode}: {run.Errors.Split('\n')[0]})"
                : log.Contains("[error] Settings file", StringComparison.Ordinal) ? "set aside"
                : "ran";
            if (!outcomes[i].StartsWith("crashed", StringComparison.Ordinal)) Directory.Delete(data, recursive: true);
        });
        foreach (string crash in outcomes.Where(o => o.StartsWith("crashed", StringComparison.Ordinal)).Distinct().Take(10)) Console.WriteLine(crash);
        int Count(string kind) => outcomes.Count(o => o.StartsWith(kind, StringComparison.Ordinal));
        return $"fuzz-settings: {Cases} launches on damaged settings in {clock.Elapsed.TotalSeconds:F0} s: {Count("ran")} ran, " +
            $"{Count("set aside")} set the file aside and started from defaults, {Count("crashed")} crashed, {Count("hung")} hung";
    }

    /// <summary>A settings file as the game saves it after some play.</summary>
    private static byte[] SavedSettings()
    {
        string folder = GameProcess.NewFolder("settings-source");
        var store = new PrefsStore(Path.Combine(folder, "prefs.json"));
        store.SetInt(AppConst.PREFS_KEY_CURRENT_STAGE_NO, 7);
        store.SetInt(AppConst.PREFS_KEY_COIN, 120);
        store.SetInt(AppConst.PREFS_KEY_MUTE_AUDIO, 0);
        store.SetInt(AppConst.PREFS_KEY_INIT_OPERATION_GUIDE_DONE, 1);
        store.SetFloat("volume", 0.8f);
        store.SetString("PREFS_KEY_LAST_VERSION", "1.0.0");
        store.Save();
        byte[] bytes = File.ReadAllBytes(store.FilePath);
        Directory.Delete(folder, recursive: true);
        return bytes;
    }
}
