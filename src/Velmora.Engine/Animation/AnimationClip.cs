namespace Velmora.Engine.Animation;

using Velmora.Engine.Mathematics;

/// <summary>One key of a curve: a time in seconds and a value (a local offset in metres, or Euler degrees).</summary>
public struct AnimationKey
{
    public float t;
    public Vector3 v;
}

/// <summary>The keys of one child part of the animated object, found by its path below the object ("Body/Head").</summary>
public sealed class PartCurve
{
    public string path = "";
    /// <summary>Offsets from the part's rest position, in its parent's frame.</summary>
    public AnimationKey[] positions = [];
    /// <summary>Euler rotations applied on top of the part's rest rotation.</summary>
    public AnimationKey[] rotations = [];
}

/// <summary>At <see cref="time"/> the clip calls the method named <see cref="function"/> on the object's components.</summary>
public sealed class AnimationEvent
{
    public float time;
    public string function = "";
}

/// <summary>
/// Keyframed motion of an object's child parts, written as data. Values between keys are interpolated linearly
/// (rotations spherically); before the first key and after the last the nearest key holds. A looping clip wraps its
/// time. With root motion on, the object itself moves by <see cref="rootMotion"/> (in its own frame) over one
/// playing of the clip, spread evenly.
/// </summary>
public sealed class AnimationClip
{
    public string name = "";
    public float length = 1f;
    public bool loop;
    public Vector3 rootMotion;
    public PartCurve[] parts = [];
    public AnimationEvent[] events = [];

    /// <summary>The clip's time for a state that has played it for <paramref name="seconds"/>.</summary>
    public float LocalTime(float seconds) => loop ? Mathf.Repeat(seconds, length) : Mathf.Clamp(seconds, 0f, length);

    public static Vector3 SamplePosition(AnimationKey[] keys, float time) => Sample(keys, time, Vector3.LerpUnclamped, Vector3.zero);

    public static Quaternion SampleRotation(AnimationKey[] keys, float time)
    {
        if (keys.Length == 0) return Quaternion.identity;
        int i = Segment(keys, time, out float f);
        Quaternion a = Quaternion.Euler(keys[i].v);
        return i + 1 < keys.Length ? Quaternion.Slerp(a, Quaternion.Euler(keys[i + 1].v), f) : a;
    }

    private static Vector3 Sample(AnimationKey[] keys, float time, Func<Vector3, Vector3, float, Vector3> lerp, Vector3 none)
    {
        if (keys.Length == 0) return none;
        int i = Segment(keys, time, out float f);
        return i + 1 < keys.Length ? lerp(keys[i].v, keys[i + 1].v, f) : keys[i].v;
    }

    /// <summary>The key at or before the time, and how far the time lies towards the next key (0..1).</summary>
    private static int Segment(AnimationKey[] keys, float time, out float fraction)
    {
        fraction = 0f;
        if (time <= keys[0].t) return 0;
        for (int i = 0; i + 1 < keys.Length; i++)
        {
            if (time >= keys[i + 1].t) continue;
            float span = keys[i + 1].t - keys[i].t;
            fraction = span > 0f ? (time - keys[i].t) / span : 1f;
            return i;
        }
        return keys.Length - 1;
    }
}
