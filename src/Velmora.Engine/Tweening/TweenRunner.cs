namespace Velmora.Engine.Tweening;

/// <summary>The running tweens of one runtime, advanced in the order they were made.</summary>
internal sealed class TweenRunner
{
    private readonly List<Tween> running = new();

    public int Count => running.Count;

    public T Add<T>(T tween) where T : Tween
    {
        running.Add(tween);
        return tween;
    }

    /// <summary>Advances the tweens of one kind of update; tweens made meanwhile wait for the next advance.</summary>
    public void Advance(TweenUpdate update, float deltaTime)
    {
        int count = running.Count;
        for (int i = 0; i < count; i++)
            if (running[i].UpdateType == update) running[i].Advance(deltaTime);
        DropEnded();
    }

    /// <summary>Forgets tweens that ended and kills those whose owner is gone, such as after a scene unloaded.</summary>
    public void DropEnded()
    {
        foreach (Tween tween in running)
            if (tween.OwnerGone) tween.Kill();
        running.RemoveAll(t => !t.IsActive);
    }

    public int Kill(object target)
    {
        int killed = 0;
        foreach (Tween tween in running)
        {
            if (!tween.IsActive || !ReferenceEquals(tween.Target, target)) continue;
            tween.Kill();
            killed++;
        }
        return killed;
    }

    public bool IsTweening(object target) => running.Exists(t => t.IsActive && ReferenceEquals(t.Target, target));
}
