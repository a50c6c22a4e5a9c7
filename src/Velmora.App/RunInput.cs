namespace Velmora.App;

using Velmora.Engine.Input;
using Velmora.Engine.Runtime;
using Velmora.Game.DevTools;

/// <summary>
/// Where a run's input comes from besides the devices, and where it goes: the reference bot and the quit-on-outcome
/// watch (both outlive scene loads; headless, where no player can tap Next, the bot goes on to the next stage by
/// itself unless the run is to quit at the outcome), a recording played back in place of the devices, and the
/// recording written.
/// </summary>
public sealed class RunInput(LaunchOptions options, InputRecording? played)
{
    private InputRecording? recording;

    public InputReplay? Replay { get; } = played is null ? null : new InputReplay(played);

    /// <summary>The number of frames of the recording played back.</summary>
    public int? ReplayFrames => played?.FrameCount;

    /// <summary>Once the runtime has started: attaches the helpers asked for and starts recording.</summary>
    public void Begin(EngineRuntime runtime)
    {
        if (options.Autoplay)
        {
            WalkerBot bot = WalkerBot.Attach(options.Seed ?? 0);
            options.BotRhythm?.ApplyTo(bot);
        }
        if (options.Autoplay && options.Headless && !options.ExitOnOutcome) NextStageTapper.Attach();
        if (options.ExitOnOutcome) QuitOnWalkerOutcome.Attach();
        if (options.RecordPath is null) return;
        recording = new InputRecording { Seed = options.Seed ?? 0, Scene = options.Scene };
        recording.Attach(runtime.Input, () => runtime.Time.UnscaledDeltaTime);
    }

    /// <summary>Writes the recording, if one was asked for; a message when it cannot be written.</summary>
    public string? Save()
    {
        if (recording is null) return null;
        try
        {
            recording.Save(options.RecordPath!);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"The recording couldn't be written to '{options.RecordPath}': {e.Message}";
        }
    }
}
