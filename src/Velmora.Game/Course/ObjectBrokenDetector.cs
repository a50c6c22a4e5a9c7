namespace Velmora.Game.Course;

using Velmora.Engine.Geometry.Slicing;
using Velmora.Engine.Objects;

/// <summary>Reports through <see cref="OnBroken"/> that its object has been cut; an automatic door stops on it.</summary>
public sealed class ObjectBrokenDetector : Behaviour, ISliceHandler
{
    public Action<GameObject>? OnBroken { get; set; }

    public void ObjectSliced(GameObject original, GameObject negative, GameObject positive) => OnBroken?.Invoke(original);
}
