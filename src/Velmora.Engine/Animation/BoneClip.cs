namespace Velmora.Engine.Animation;

using Velmora.Engine.Mathematics;

/// <summary>One bone's turn at one moment of a clip.</summary>
public struct BoneKey
{
    public float time;

    /// <summary>Local rotation of the bone, Euler degrees.</summary>
    public Vector3 rotation;
}

/// <summary>The keys of one bone, by its path below the clip player's object, in time order.</summary>
public sealed class BoneTrack
{
    public string bone = "";
    public List<BoneKey> keys = [];

    /// <summary>The rotation at a time within the clip, turning evenly between neighbouring keys.</summary>
    public Quaternion Sample(float time)
    {
        if (keys.Count == 0) return Quaternion.identity;
        if (time <= keys[0].time) return Quaternion.Euler(keys[0].rotation);
        for (int i = 1; i < keys.Count; i++)
        {
            if (time > keys[i].time) continue;
            BoneKey a = keys[i - 1], b = keys[i];
            float span = b.time - a.time;
            float t = span > 0f ? (time - a.time) / span : 1f;
            return Quaternion.Slerp(Quaternion.Euler(a.rotation), Quaternion.Euler(b.rotation), t);
        }
        return Quaternion.Euler(keys[^1].rotation);
    }
}

/// <summary>A looping clip that turns bones, written in code or in a scene file.</summary>
public sealed class BoneClip
{
    /// <summary>Seconds of one loop.</summary>
    public float length = 1f;
    public List<BoneTrack> tracks = [];
}
