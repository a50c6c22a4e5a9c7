namespace Velmora.Engine.Geometry.Slicing;

using Velmora.Engine.Objects;

/// <summary>
/// What a slice request did: whether the object was cut, and if so its two pieces. The cut object itself is the
/// negative-side piece; the positive-side piece is a copy of it.
/// </summary>
public readonly record struct SliceResult(bool Sliced, GameObject? Negative, GameObject? Positive)
{
    public static SliceResult NotSliced => new(false, null, null);
}

/// <summary>A component told when the object it sits on has been cut.</summary>
public interface ISliceHandler
{
    void ObjectSliced(GameObject original, GameObject negative, GameObject positive);
}
