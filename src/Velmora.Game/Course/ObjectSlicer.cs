namespace Velmora.Game.Course;

using Velmora.Engine.Audio;
using Velmora.Engine.Geometry.Slicing;

/// <summary>Marks an object as breakable: a sliceable object with the sound it makes when it, or a first-generation piece of it, breaks.</summary>
public sealed class ObjectSlicer : Sliceable
{
    public AudioClip? sliceSE;
}
