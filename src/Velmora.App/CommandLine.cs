/*
 * Turns the argument array into a LaunchOptions record or a one-line error. Parse lets
 * System.CommandLine read the arguments, converts the two compound values (the bot's rhythm and
 * the window size) itself, and hands the finished record to Validate for ranges and forbidden
 * combinations. The first problem met ends the work, so one half of the returned pair is null and
 * the other is set. The static option fields serve both as declarations in BuildRoot and as keys
 * for reading values, so a new option has to be added to the fields, to BuildRoot and to Parse.
 */
namespace Velmora.App;

using System.CommandLine;
using System.Globalization;
using Velmora.Engine.Logging;
using Velmora.Game.DevTools;

/// <summary>The program's command line. Unknown options and bad values give a one-line message and exit code 2.</summary>
public static class CommandLine
{
    /// <summary>
    /// GameLauncher returns this code too, when a well-formed option turns out unusable later, such
    /// as a scene that isn't in the build list.
    /// </summary>
    public const int UsageError = 2;

    private static readonly Option<bool> headless = new("--headless") { Description = "No window and no audio; each frame advances a simulated clock by 1/60 s, as fast as the machine runs." };
    /// <summary>
    /// Nullable, so that an absent option stays distinct from a given number; the limit checks rely
    /// on null meaning no limit.
    /// </summary>
    private static readonly Option<int?> frames = new("--frames") { Description = "Quit after N frames." };
    private static readonly Option<double?> seconds = new("--seconds") { Description = "Quit after S simulated seconds." };
    private static readonly Option<string?> scene = new("--scene") { Description = "Start with this scene of the build list (or a .scene.json file anywhere) instead of the launch scene." };
    private static readonly Option<string?> dataDir = new("--data-dir") { Description = "Keep the settings (prefs.json), the log (velmora.log) and other saved data in DIR." };
    private static readonly Option<string?> windowSize = new("--window-size") { Description = "Window only: open the window W×H pixels large (WxH, default 960x540)." };
    private static readonly Option<string?> screenshot = new("--screenshot") { Description = "Window only: save the last frame as a PNG before quitting." };
    private static readonly Option<string?> report = new("--report") { Description = "On exit write a JSON report of the run to PATH." };
    private static readonly Option<bool> stats = new("--stats") { Description = "Print frame time (over the run and after its first second) and physics step median and 99th percentile, peak memory, garbage collections and processor time, on exit." };
    private static readonly Option<int?> seed = new("--seed") { Description = "Seed every random source of the game." };
    private static readonly Option<bool> autoplay = new("--autoplay") { Description = "The reference bot plays the loaded scene's walker with the pointer (its timing noise follows --seed)." };
    private static readonly Option<string?> botRhythm = new("--bot-rhythm") { Description = "The bot's rhythm with --autoplay: HOLD:WAIT in seconds, with :open to tap without waiting for the standing foot (default 0.3:0.5)." };
    private static readonly Option<bool> exitOnOutcome = new("--exit-on-outcome") { Description = "Quit once the walker has failed or has entered its finish pose." };

    private static readonly Option<string?> record = new("--record") { Description = "Write the seed, the scene and every frame's input to FILE, to play the run again with --replay." };
    private static readonly Option<string?> replay = new("--replay") { Description = "Play a run written by --record again, headless or in the window, with its seed, scene and input." };

    public static RootCommand BuildRoot() => new("Velmora: carry the tray to the finish.")
    {
        headless, frames, seconds, scene, dataDir, windowSize, screenshot, report, stats, seed, autoplay, botRhythm, exitOnOutcome, record, replay,
    };

    /// <summary>The options, or a one-line error message.</summary>
    public static (LaunchOptions? Options, string? Error) Parse(string[] args)
    {
        ParseResult result = BuildRoot().Parse(args);
        // Checked before any value is read, because an argument that failed to convert has no
        // value to give. Later errors are dropped to keep the message to one line.
        if (result.Errors.Count > 0) return (null, OneLine(result.Errors[0].Message));
        BotRhythm? rhythm = null;
        // The assignment inside the condition keeps the parsed rhythm for the record below.
        // Without the option the pattern fails first and rhythm stays null, which is no error;
        // null from BotRhythm.Parse is one.
        if (result.GetValue(botRhythm) is { } rhythmText && (rhythm = BotRhythm.Parse(rhythmText, out string? rhythmProblem)) is null)
            return (null, $"--bot-rhythm: {rhythmProblem}");

        string? size = result.GetValue(windowSize);
        (int Width, int Height)? window = null;
        if (size is not null)
        {
            // Null here means the text was refused; an absent option skipped this block, so the
            // two cases can't be confused.
            window = WindowSize(size);
            if (window is null) return (null, $"--window-size must be WxH, each from 320 to 7680 pixels (like 1280x720), not '{size}'.");
        }
        var options = new LaunchOptions
        {
            Headless = result.GetValue(headless),
            Frames = result.GetValue(frames),
            Seconds = result.GetValue(seconds),
            Scene = result.GetValue(scene),
            DataDirectory = result.GetValue(dataDir),
            WindowSize = window,
            ScreenshotPath = result.GetValue(screenshot),
            ReportPath = result.GetValue(report),
            Stats = result.GetValue(stats),
            Seed = result.GetValue(seed),
            Autoplay = result.GetValue(autoplay),
            BotRhythm = rhythm,
            ExitOnOutcome = result.GetValue(exitOnOutcome),
            RecordPath = result.GetValue(record),
            ReplayPath = result.GetValue(replay),
        };
        return Validate(options) is { } error ? (null, error) : (options, null);
    }

    /// <summary>True when the arguments ask for help or the version, which System.CommandLine answers itself.</summary>
    public static bool IsInformational(string[] args) =>
        args.Any(a => a is "--help" or "-h" or "-?" or "--version");

    /// <summary>
    /// Returns the message of the first rule broken, or null when the options can be used together.
    /// An absent option is null and passes its own check, while an empty argument arrives as "" and
    /// is refused.
    /// </summary>
    private static string? Validate(LaunchOptions o)
    {
        if (o.Frames is < 1) return "--frames must be at least 1.";
        // NaN compares false with everything, so the test for zero or less would let it through;
        // IsFinite refuses it along with the infinities.
        if (o.Seconds is { } s && (!double.IsFinite(s) || s <= 0)) return "--seconds must be a positive number.";
        if (o.Scene is "") return "--scene needs a scene name or a .scene.json path.";
        if (o.DataDirectory is "") return "--data-dir needs a folder.";
        if (o.ReportPath is "") return "--report needs a file path.";
        if (o.ScreenshotPath is "") return "--screenshot needs a file path.";
        if (o.WindowSize is not null && o.Headless) return "--window-size needs the window; it cannot be used with --headless.";
        if (o.ScreenshotPath is not null && o.Headless) return "--screenshot needs the window; it cannot be used with --headless.";
        if (o.BotRhythm is not null && !o.Autoplay) return "--bot-rhythm sets the rhythm of --autoplay; add --autoplay.";
        if (o.RecordPath is "") return "--record needs a file path.";
        if (o.ReplayPath is "") return "--replay needs a file path.";
        // GameLauncher overwrites Scene and Seed with the recording's, so values given here would
        // be lost silently. --bot-rhythm needs no mention: without --autoplay it was refused
        // above, and with it this test applies.
        if (o.ReplayPath is not null && (o.Scene is not null || o.Seed is not null || o.Autoplay || o.RecordPath is not null))
            return "--replay takes the scene, the seed and the input from the recording; it cannot be used with --scene, --seed, --autoplay or --record.";
        return null;
    }

    private static (int Width, int Height)? WindowSize(string text)
    {
        // The separator is a lower-case x: "1280x720" gives two parts, while "1280X720" gives one
        // and "1280x720x2" three, and both of those are refused.
        string[] parts = text.Split('x');
        return parts.Length == 2 && Pixels(parts[0]) is { } width && Pixels(parts[1]) is { } height ? (width, height) : null;
    }

    /// <summary>
    /// NumberStyles.None admits digits alone, so signs, spaces and separators fail, and so does a
    /// number too large for an int. "320" gives 320; "319" and "+640" give null.
    /// </summary>
    private static int? Pixels(string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n is >= 320 and <= 7680 ? n : null;

    /// <summary>The message on one line, with any control character of an argument it echoes written as an escape.</summary>
    private static string OneLine(string message) => LogText.Escape(message.ReplaceLineEndings(" ").Trim());
}
