namespace Velmora.Engine.Runtime;

/// <summary>The clock of one runtime. Times are kept in double precision and read as floats by game code.</summary>
public sealed class TimeState
{
    public double Time { get; private set; }
    public double FixedTime { get; private set; }
    public double UnscaledTime { get; private set; }
    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public float FixedDeltaTime { get; set; } = 0.02f;
    public float TimeScale { get; set; } = 1f;

    /// <summary>The longest frame the clock accepts; longer frames are cut so that at most a few fixed steps run.</summary>
    public float MaximumDeltaTime { get; set; } = 0.1f;

    public int FrameCount { get; private set; }
    public bool InFixedStep { get; private set; }

    internal double Accumulator { get; private set; }

    /// <summary>While set, game time stands still (no fixed steps, deltaTime 0); real time goes on.</summary>
    public bool Frozen { get; internal set; }

    internal void BeginFrame(float unscaledDelta)
    {
        FrameCount++;
        UnscaledDeltaTime = unscaledDelta;
        UnscaledTime += unscaledDelta;
        DeltaTime = Frozen ? 0f : MathF.Min(unscaledDelta, MaximumDeltaTime) * TimeScale;
        Time += DeltaTime;
        Accumulator += DeltaTime;
    }

    /// <summary>Whether another fixed step is due in this frame; consumes it when it is.</summary>
    internal bool TryBeginFixedStep()
    {
        if (FixedDeltaTime <= 0f || Accumulator + 1e-9 < FixedDeltaTime) return false;
        Accumulator -= FixedDeltaTime;
        FixedTime += FixedDeltaTime;
        InFixedStep = true;
        return true;
    }

    internal void EndFixedStep() => InFixedStep = false;
}

/// <summary>Time of the running game, as game code reads it. Inside FixedUpdate, deltaTime is the fixed step.</summary>
public static class Time
{
    private static TimeState State => EngineRuntime.Current.Time;

    public static float deltaTime => State.InFixedStep ? State.FixedDeltaTime : State.DeltaTime;
    public static float unscaledDeltaTime => State.UnscaledDeltaTime;
    public static float time => (float)(State.InFixedStep ? State.FixedTime : State.Time);
    public static float unscaledTime => (float)State.UnscaledTime;
    public static float fixedTime => (float)State.FixedTime;
    public static int frameCount => State.FrameCount;
    public static bool inFixedTimeStep => State.InFixedStep;

    public static float fixedDeltaTime
    {
        get => State.FixedDeltaTime;
        set => State.FixedDeltaTime = value;
    }

    public static float timeScale
    {
        get => State.TimeScale;
        set => State.TimeScale = MathF.Max(0f, value);
    }
}
