namespace Velmora.Engine.Backends.Raylib;

using System.Diagnostics;
using Raylib_cs;
using Velmora.Engine.Input;
using Velmora.Engine.Platform;
using Velmora.Engine.Rendering;
using Velmora.Engine.Runtime;
using RL = Raylib_cs.Raylib;

/// <summary>How the window is opened and when the run stops.</summary>
public sealed record WindowHostOptions
{
    public int Width { get; init; } = 960;
    public int Height { get; init; } = 540;
    public string Title { get; init; } = "Velmora";

    /// <summary>Smooths polygon edges in the window (screenshots read the unsmoothed samples).</summary>
    public bool Antialiasing { get; init; } = false;

    /// <summary>Stop after this many frames.</summary>
    public int? MaxFrames { get; init; }

    /// <summary>Stop once the game clock has advanced this far.</summary>
    public double? MaxSeconds { get; init; }

    /// <summary>Save the last frame drawn as a PNG here before stopping (the folder is created).</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>When set, each frame is given this length instead of the measured one, and focus changes are not passed on (a recorded run played again).</summary>
    public Func<float>? FrameTime { get; init; }
}

/// <summary>How a window run ended.</summary>
public sealed record WindowRunResult(int Frames, double WallSeconds, bool ClosedByUser, bool? ScreenshotSaved);

/// <summary>
/// Runs a runtime in a native window: opens it (after checking that a display can be reached), then each frame
/// passes the real frame time to RunFrame, until the window is closed, the game quits or a limit is reached.
/// Esc does not close the window; F1 toggles the development overlay; losing and regaining focus is passed on to
/// the game (which pauses). Build the runtime with <see cref="Backend"/>, <see cref="Input"/> and <see cref="Window"/>.
/// </summary>
public sealed class WindowHost : IDisposable
{
    /// <summary>Frames per second while the game has not set Application.targetFrameRate (0 there runs unthrottled).</summary>
    public const int DefaultFrameRate = 60;

    private readonly WindowHostOptions options;
    private readonly RaylibRenderBackend backend;
    private readonly List<double> frameMs = new();
    private readonly RaylibInputSource input;
    private readonly FrameBeat beat = new();
    private bool closed;

    private WindowHost(WindowHostOptions options, RaylibRenderBackend backend, RaylibInputSource input)
    {
        this.options = options;
        this.backend = backend;
        this.input = input;
        Window = new RaylibWindowControl(options.Width, options.Height);
    }

    public IRenderBackend Backend => backend;
    public IInputSource Input => input;

    /// <summary>The window's mode and size, for the player's settings.</summary>
    public IWindowControl Window { get; }

    /// <summary>The monitor, graphics driver and machine the window opened on.</summary>
    public DeviceFacts Device { get; } = DeviceProbe.Measure();

    /// <summary>Wall-clock time of each frame, from the start of one to the start of the next.</summary>
    public IReadOnlyList<double> FrameMilliseconds => frameMs;

    /// <summary>Opens the window, or returns null with a message when no display can be reached (nothing native is touched then).</summary>
    public static WindowHost? TryOpen(WindowHostOptions options, out string error)
    {
        if (!DisplayProbe.IsReachable(out IntPtr probeConnection, out string reason))
        {
            error = reason;
            return null;
        }
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        ConfigFlags flags = ConfigFlags.ResizableWindow;
        if (options.Antialiasing) flags |= ConfigFlags.Msaa4xHint;
        RL.SetConfigFlags(flags);
        RL.InitWindow(options.Width, options.Height, options.Title);
        if (!RL.IsWindowReady())
        {
            error = "The window could not be opened.";
            return null;
        }
        X11ButtonTaps? taps = probeConnection != IntPtr.Zero ? X11ButtonTaps.Listen(probeConnection) : null;
        RL.SetWindowMinSize(RaylibWindowControl.MinWidth, RaylibWindowControl.MinHeight);
        RL.SetExitKey(KeyboardKey.Null);
        RL.SetTargetFPS(0);
        error = "";
        return new WindowHost(options, new RaylibRenderBackend(), new RaylibInputSource(taps));
    }

    public WindowRunResult Run(EngineRuntime runtime)
    {
        var clock = Stopwatch.StartNew();
        int frames = 0;
        bool focused = RL.IsWindowFocused(), closedByUser = false;
        long last = Stopwatch.GetTimestamp();
        float delta = 1f / DefaultFrameRate;
        input.Latch();

        while (true)
        {
            if (RL.WindowShouldClose()) { closedByUser = true; break; }
            if (runtime.QuitRequested || ReachedLimit(runtime, frames)) break;

            bool nowFocused = RL.IsWindowFocused();
            if (nowFocused != focused && options.FrameTime is null)
            {
                focused = nowFocused;
                runtime.SetPaused(!focused);
            }

            if (options.ScreenshotPath is not null && (options.MaxFrames == frames + 1)) runtime.Rendering.RequestScreenshot(options.ScreenshotPath);
            runtime.RunFrame(options.FrameTime?.Invoke() ?? delta);
            input.Latch();
            if (runtime.Input.GetKeyDown(KeyCode.F1)) runtime.DebugDraw.Enabled = !runtime.DebugDraw.Enabled;
            frames++;

            WaitForNextFrame(last, runtime.TargetFrameRate < 0 ? DefaultFrameRate : runtime.TargetFrameRate);
            long now = Stopwatch.GetTimestamp();
            double ms = Stopwatch.GetElapsedTime(last, now).TotalMilliseconds;
            frameMs.Add(ms);
            last = now;
            delta = (float)(ms / 1000.0);
        }

        bool? saved = runtime.Rendering.ScreenshotSaved;
        if (options.ScreenshotPath is not null && saved is null && frames > 0)
            saved = runtime.Rendering.SaveScreenshot(options.ScreenshotPath);
        return new WindowRunResult(frames, clock.Elapsed.TotalSeconds, closedByUser, saved);
    }

    /// <summary>
    /// Waits for the frame's beat (see <see cref="FrameBeat"/>), polling the window's events every millisecond or two
    /// meanwhile, so that a quick click is seen as a press and a release rather than not at all. The last stretch is
    /// spun rather than slept: a sleep on a busy machine can overshoot by milliseconds.
    /// </summary>
    private void WaitForNextFrame(long frameStart, int fps)
    {
        if (fps <= 0)
        {
            beat.Reset();
            return;
        }
        long deadline = beat.Next(frameStart, Stopwatch.GetTimestamp(), Stopwatch.Frequency / fps);
        while (deadline - Stopwatch.GetTimestamp() > SleepMargin)
        {
            Thread.Sleep(EventPollInterval);
            RL.PollInputEvents();
            input.Latch();
        }
        while (Stopwatch.GetTimestamp() < deadline) Thread.SpinWait(50);
    }

    private static readonly TimeSpan EventPollInterval = TimeSpan.FromMilliseconds(1);
    private static readonly long SleepMargin = Stopwatch.Frequency * 2 / 1000;

    private bool ReachedLimit(EngineRuntime runtime, int frames) =>
        frames >= options.MaxFrames || (options.MaxSeconds is { } s && runtime.Time.Time >= s);

    public void Dispose()
    {
        if (closed) return;
        closed = true;
        backend.Dispose();
        RL.CloseWindow();
        input.Dispose();
    }
}
