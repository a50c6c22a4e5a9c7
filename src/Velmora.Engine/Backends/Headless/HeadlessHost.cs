namespace Velmora.Engine.Backends.Headless;

using Velmora.Engine.Runtime;

/// <summary>Runs a runtime without a window: each frame advances the simulated clock by exactly 1/60 s, as fast as the machine runs.</summary>
public sealed class HeadlessHost
{
    public const float FrameTime = 1f / 60f;

    public HeadlessHost(EngineRuntime runtime) => Runtime = runtime;

    public EngineRuntime Runtime { get; }
    public int FramesRun { get; private set; }
    public double SimulatedSeconds => FramesRun * (double)FrameTime;

    public void RunFrame() => RunFrame(FrameTime);

    /// <summary>Runs a frame of the given length (a recorded one, when a run is played again).</summary>
    public void RunFrame(float deltaTime)
    {
        Runtime.RunFrame(deltaTime);
        FramesRun++;
    }

    public void RunFrames(int count)
    {
        for (int i = 0; i < count && !Runtime.QuitRequested; i++) RunFrame();
    }

    public void RunSeconds(double seconds) => RunFrames((int)Math.Ceiling(seconds / FrameTime - 1e-6));

    /// <summary>Runs frames until the condition holds or the time is up; true when the condition held.</summary>
    public bool RunUntil(Func<bool> condition, double maxSeconds)
    {
        int limit = FramesRun + (int)Math.Ceiling(maxSeconds / FrameTime);
        while (!condition())
        {
            if (FramesRun >= limit || Runtime.QuitRequested) return false;
            RunFrame();
        }
        return true;
    }
}
