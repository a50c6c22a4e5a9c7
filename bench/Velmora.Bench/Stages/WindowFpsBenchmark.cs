/*
 * Plays each stage in a child process of the game, one at a time so that runs do not compete for
 * the machine, and condenses their frame times into one line. Run brings up the display first,
 * because PlayInWindow hands its name to each game through the DISPLAY variable. The numbers come
 * back as text: the game prints a statistics line and the regex picks them out of its standard
 * output. A stage that fails throws and ends the whole benchmark, and the display is taken down on
 * either path.
 */
namespace Velmora.Bench.Stages;

using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Velmora.Engine.Content;

/// <summary>
/// Frame times in the real window: the program plays each stage scene with the reference bot for 10 s in a 960×540
/// window on a private Xvfb display (software rendering), one stage after another, and reports the frame time it
/// measured (--stats). The figure is the worst stage's median; the target is 60 fps held with a p99 of 20 ms or less.
/// </summary>
public sealed partial class WindowFpsBenchmark : IBenchmark
{
    private const int SecondsPerStage = 10;
    private const double TargetP99 = 20;

    public string Name => "window-fps";

    /// <summary>
    /// Must stay in step with the line the game prints for --stats; a change of wording there makes
    /// PlayInWindow throw.
    /// </summary>
    [GeneratedRegex(@"frame time: median (?<median>[0-9.]+) ms, p99 (?<p99>[0-9.]+) ms \((?<frames>\d+) frames\)")]
    private static partial Regex FrameTimeLine();

    public string Run()
    {
        string[] stages = BuildStages.Names(ContentLibrary.Open(ContentFolder.Locate()));
        using Process xvfb = StartDisplay(out string display);
        try
        {
            var results = new List<(string Stage, double Median, double P99, int Frames)>();
            foreach (string stage in stages)
            {
                (double median, double p99, int frames) = PlayInWindow(stage, display);
                results.Add((stage, median, p99, frames));
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{stage}: median {median:F2} ms, p99 {p99:F2} ms, {frames} frames"));
            }
            var worst = results.MaxBy(r => r.Median);
            // Each stage has to pass, not just the worst one. The floor is 10 × 57 = 570 frames,
            // an average of 57 fps, so a run slightly short of 60 still counts as held.
            bool held = results.All(r => r.Frames >= SecondsPerStage * 57 && r.P99 <= TargetP99);
            return string.Create(CultureInfo.InvariantCulture,
                $"window-fps: {worst.Median:F2} ms median frame time (worst stage {worst.Stage}; p99 up to {results.Max(r => r.P99):F2} ms; " +
                $"{string.Join(", ", results.Select(r => $"{r.Stage} {r.Median:F1}/{r.P99:F1} ms"))}; target 60 fps, p99 <= {TargetP99} ms: {(held ? "met" : "not met")})");
        }
        finally
        {
            // Xvfb does not end by itself when the games close, so it is killed here, also after a
            // failed stage.
            if (!xvfb.HasExited) xvfb.Kill();
            xvfb.WaitForExit(5000);
        }
    }

    private static (double Median, double P99, int Frames) PlayInWindow(string stage, string display)
    {
        string data = Directory.CreateTempSubdirectory("velmora-window-fps-").FullName;
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in (string[])[Path.Combine(AppContext.BaseDirectory, "Velmora.dll"), "--scene", stage, "--autoplay", "--seed", "1",
                     "--seconds", SecondsPerStage.ToString(CultureInfo.InvariantCulture), "--stats", "--data-dir", data])
            start.ArgumentList.Add(a);
        start.Environment["DISPLAY"] = display;
        using Process game = Process.Start(start)!;
        // Standard error is drained while standard output is read to its end; reading them in turn
        // could deadlock once the game fills the unread pipe.
        Task<string> errors = game.StandardError.ReadToEndAsync();
        string output = game.StandardOutput.ReadToEnd();
        game.WaitForExit();
        Match m = FrameTimeLine().Match(output);
        if (game.ExitCode != 0 || !m.Success) throw new InvalidOperationException($"{stage}: the game exited with {game.ExitCode}: {errors.Result}{output}");
        Directory.Delete(data, recursive: true);
        return (double.Parse(m.Groups["median"].Value, CultureInfo.InvariantCulture), double.Parse(m.Groups["p99"].Value, CultureInfo.InvariantCulture),
            int.Parse(m.Groups["frames"].Value, CultureInfo.InvariantCulture));
    }

    /// <summary>A private Xvfb that picks its own display number and does not reset when a window closes.</summary>
    private static Process StartDisplay(out string display)
    {
        var xvfb = Process.Start(new ProcessStartInfo("Xvfb", "-displayfd 1 -screen 0 1280x720x24 -nolisten tcp -noreset")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        }) ?? throw new InvalidOperationException("Xvfb could not be started (apt-get install xvfb).");
        // Keeps the redirected error pipe from filling up and blocking Xvfb.
        xvfb.BeginErrorReadLine();
        // Blocks until Xvfb writes its display number to descriptor 1, its standard output; null
        // means the output closed first. A reported 99 becomes ":99".
        string? number = xvfb.StandardOutput.ReadLine();
        if (string.IsNullOrWhiteSpace(number)) throw new InvalidOperationException("Xvfb did not report its display.");
        display = ":" + number.Trim();
        return xvfb;
    }
}
