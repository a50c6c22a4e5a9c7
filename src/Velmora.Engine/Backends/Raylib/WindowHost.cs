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
}

/// <summary>How a window run ended.</summary>
public sealed record WindowRunResult(int Frames, double WallSeconds, bool ClosedByUser, bool? ScreenshotSaved);

/// <summary>
/// Runs a runtime in a native window: opens it (after checking that a display can be reached), then each frame
/// passes the real frame time to RunFrame, until the window is closed, the game quits or a limit is reached.
/// Esc does not close the window; F1 toggles the development overlay; losing and regaining focus pauses and
/// resumes the game. Build the runtime with <see cref="Backend"/> and <see cref="Input"/>.
/// </summary>
public sealed class WindowHost : IDisposable
{
    /// <summary>Frames per second while the game has not set Application.targetFrameRate (0 there runs unthrottled).</summary>
    public const int DefaultFrameRate = 60;

    private readonly WindowHostOptions options;
    private readonly RaylibRenderBackend backend;
    private readonly List<double> frameMs = new();
    private bool closed;

    private WindowHost(WindowHostOptions options, RaylibRenderBackend backend)
    {
        this.options = options;
        this.backend = backend;
    }

    public IRenderBackend Backend => backend;
    public IInputSource Input { get; } = new RaylibInputSource();

    /// <summary>The monitor, graphics driver and machine the window opened on.</summary>
    public DeviceFacts Device { get; } = DeviceProbe.Measure();

    /// <summary>Wall-clock time of each frame, from the start of one to the start of the next.</summary>
    public IReadOnlyList<double> FrameMilliseconds => frameMs;

    /// <summary>Opens the window, or returns null with a message when no display can be reached (nothing native is touched then).</summary>
    public static WindowHost? TryOpen(WindowHostOptions options, out string error)
    {
        if (!DisplayProbe.IsReachable(out string reason))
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
        RL.SetWindowMinSize(320, 180);
        RL.SetExitKey(KeyboardKey.Null);
        RL.SetTargetFPS(DefaultFrameRate);
        error = "";
        return new WindowHost(options, new RaylibRenderBackend());
    }

    public WindowRunResult Run(EngineRuntime runtime)
    {
        var clock = Stopwatch.StartNew();
        int frames = 0, targetFps = DefaultFrameRate;
        bool focused = RL.IsWindowFocused(), closedByUser = false;
        long last = Stopwatch.GetTimestamp();
        float delta = 1f / Math.Max(targetFps, 1);

        while (true)
        {
            if (RL.WindowShouldClose()) { closedByUser = true; break; }
            if (runtime.QuitRequested || ReachedLimit(runtime, frames)) break;

            int wanted = runtime.TargetFrameRate < 0 ? DefaultFrameRate : runtime.TargetFrameRate;
            if (wanted != targetFps) RL.SetTargetFPS(targetFps = wanted);

            bool nowFocused = RL.IsWindowFocused();
            if (nowFocused != focused)
            {
                focused = nowFocused;
                runtime.SetPaused(!focused);
            }
            if (RL.IsKeyPressed(KeyboardKey.F1)) runtime.DebugDraw.Enabled = !runtime.DebugDraw.Enabled;

            if (options.ScreenshotPath is not null && (options.MaxFrames == frames + 1)) runtime.Rendering.RequestScreenshot(options.ScreenshotPath);
            runtime.RunFrame(delta);
            frames++;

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

    private bool ReachedLimit(EngineRuntime runtime, int frames) =>
        frames >= options.MaxFrames || (options.MaxSeconds is { } s && runtime.Time.Time >= s);

    public void Dispose()
    {
        if (closed) return;
        closed = true;
        backend.Dispose();
        RL.CloseWindow();
    }
}
