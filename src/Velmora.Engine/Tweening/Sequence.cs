namespace Velmora.Engine.Tweening;

using Velmora.Engine.Objects;

/// <summary>
/// A timeline of callbacks, each run when the sequence's time passes the time it was inserted at; the sequence
/// lasts until its last callback. A yoyo pass runs them again backwards, latest first.
/// </summary>
public sealed class Sequence : Tween
{
    private readonly List<(float Time, Action Callback)> callbacks = new();

    internal Sequence(Object owner) : base(owner, owner, 0f, TweenUpdate.Frame) { }

    /// <summary>Runs <paramref name="callback"/> at <paramref name="time"/> seconds into each pass.</summary>
    public Sequence InsertCallback(float time, Action callback)
    {
        time = MathF.Max(0f, time);
        int index = callbacks.FindLastIndex(c => c.Time <= time) + 1;
        callbacks.Insert(index, (time, callback));
        Duration = MathF.Max(Duration, time);
        return this;
    }

    private protected override void PlayRange(float from, float to, bool includeFrom)
    {
        if (to >= from)
        {
            for (int i = 0; i < callbacks.Count && IsActive; i++)
                if (Passes(callbacks[i].Time, from, to, includeFrom)) callbacks[i].Callback();
        }
        else
        {
            for (int i = callbacks.Count - 1; i >= 0 && IsActive; i--)
                if (Passes(-callbacks[i].Time, -from, -to, includeFrom)) callbacks[i].Callback();
        }
    }

    private static bool Passes(float time, float from, float to, bool includeFrom) =>
        time <= to + TimeTolerance && (includeFrom ? time >= from - TimeTolerance : time > from + TimeTolerance);
}
