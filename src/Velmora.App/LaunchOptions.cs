/*
 * Carries the parsed command line from CommandLine.Parse to GameLauncher.Run; it is immutable once
 * initialised.
 */
namespace Velmora.App;

using Velmora.Game.DevTools;

/// <summary>What the command line asked for.</summary>
public sealed record LaunchOptions
{
    public bool Headless { get; init; }
    public int? Frames { get; init; }
    public double? Seconds { get; init; }
    public string? Scene { get; init; }
    public string? DataDirectory { get; init; }
    public (int Width, int Height)? WindowSize { get; init; }
    public string? ScreenshotPath { get; init; }
    public string? ReportPath { get; init; }
    public bool Stats { get; init; }
    /// <summary>
    /// Null counts as seed 0, both for the bot and in the recording that RunInput.Begin starts.
    /// </summary>
    public int? Seed { get; init; }
    public bool Autoplay { get; init; }
    public BotRhythm? BotRhythm { get; init; }
    /// <summary>
    /// Also keeps a headless autoplay run from moving on to the next stage.
    /// </summary>
    public bool ExitOnOutcome { get; init; }
    public string? RecordPath { get; init; }
    public string? ReplayPath { get; init; }
}
