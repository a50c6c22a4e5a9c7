namespace Velmora.Engine.Tweening;

using Velmora.Engine.Objects;

/// <summary>
/// Something that changes over time once started: it plays for <see cref="Duration"/> seconds per pass, as many
/// passes as its loops ask, advanced by the runtime at its <see cref="UpdateType"/>. A tween ends when it completes
/// (its last pass reached the end; <see cref="OnComplete"/> runs) or when it is killed (left where it stands, nothing
/// runs). It is killed by itself once its owner is destroyed, so nothing outlives the scene of its owner.
/// </summary>
public abstract class Tween
{
    // Accumulated float steps fall short of a round duration by a rounding error; times this close count as reached.
    internal const double TimeTolerance = 1e-5;

    private double elapsed;
    private bool started;
    private Action? onComplete;

    private protected Tween(Object owner, object target, float duration, TweenUpdate update)
    {
        Owner = owner;
        Target = target;
        Duration = MathF.Max(0f, duration);
        UpdateType = update;
    }

    /// <summary>The object the tween acts on; <see cref="Tweens.Kill"/> finds tweens by it.</summary>
    public object Target { get; }

    /// <summary>The engine object whose destruction kills the tween.</summary>
    public Object Owner { get; }

    /// <summary>Seconds of one pass.</summary>
    public float Duration { get; private protected set; }

    public Ease Ease { get; private set; } = Ease.Linear;

    /// <summary>Number of passes; -1 plays for ever.</summary>
    public int Loops { get; private set; } = 1;

    public LoopType LoopType { get; private set; } = LoopType.Restart;
    public TweenUpdate UpdateType { get; private set; }
    public bool IsComplete { get; private set; }
    public bool IsKilled { get; private set; }
    public bool IsActive => !IsComplete && !IsKilled;

    public Tween SetEase(Ease ease)
    {
        Ease = ease;
        return this;
    }

    /// <summary>Plays <paramref name="loops"/> passes (-1 for ever) of the given kind.</summary>
    public Tween SetLoops(int loops, LoopType loopType = LoopType.Restart)
    {
        Loops = loops < 0 ? -1 : Math.Max(1, loops);
        LoopType = loopType;
        return this;
    }

    public Tween SetUpdate(TweenUpdate update)
    {
        UpdateType = update;
        return this;
    }

    /// <summary>Runs once when the last pass ends (never for a tween that loops for ever or is killed).</summary>
    public Tween OnComplete(Action action)
    {
        onComplete += action;
        return this;
    }

    /// <summary>Stops the tween where it stands, without completing it.</summary>
    public void Kill() => IsKilled = true;

    internal bool OwnerGone => Owner.IsDestroyed;

    internal void Advance(float deltaTime)
    {
        if (!IsActive) return;
        if (OwnerGone)
        {
            Kill();
            return;
        }
        double total = Duration <= 0f ? 0.0 : Loops < 0 ? double.PositiveInfinity : (double)Duration * Loops;
        double previous = elapsed;
        elapsed += Math.Max(0f, deltaTime);
        if (elapsed >= total - TimeTolerance) elapsed = total;

        if (Duration <= 0f) Play(0, 0f, 0f, true);
        else PlayPasses(previous, total);
        if (IsKilled || elapsed < total) return;
        IsComplete = true;
        onComplete?.Invoke();
    }

    // Plays each pass the time from previous to elapsed runs through, in order.
    private void PlayPasses(double previous, double total)
    {
        int lastPass = Loops < 0 ? int.MaxValue : Loops - 1;
        int first = (int)Math.Min(Math.Floor(previous / Duration), lastPass);
        int last = (int)Math.Min(Math.Floor(elapsed / Duration), lastPass);
        for (int pass = first; pass <= last && !IsKilled; pass++)
        {
            bool freshPass = pass > first || !started;
            float from = pass == first ? (float)(previous - (double)pass * Duration) : 0f;
            float to = elapsed >= total && pass == last ? Duration : (float)(elapsed - (double)pass * Duration);
            Play(pass, Math.Clamp(from, 0f, Duration), Math.Clamp(to, 0f, Duration), freshPass);
            started = true;
        }
    }

    private void Play(int pass, float from, float to, bool includeFrom)
    {
        bool backward = LoopType == LoopType.Yoyo && pass % 2 == 1;
        if (backward) PlayRange(Duration - from, Duration - to, includeFrom);
        else PlayRange(from, to, includeFrom);
    }

    /// <summary>Brings the tween from one time of a pass to another (the later or, in a yoyo's backward pass, the earlier).</summary>
    private protected abstract void PlayRange(float from, float to, bool includeFrom);

    /// <summary>The eased progress at a time of a pass.</summary>
    private protected float EasedProgress(float time) => Duration <= 0f ? 1f : Easing.Evaluate(Ease, time / Duration);
}
