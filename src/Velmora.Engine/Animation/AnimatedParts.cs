namespace Velmora.Engine.Animation;

using Velmora.Engine.Logging;
using Velmora.Engine.Mathematics;
using Velmora.Engine.Objects;

/// <summary>
/// The child parts the clips of one animator move, with their rest pose as the object was built. A pose is an
/// offset per part (position added, rotation applied after the rest rotation); parts a clip does not name rest.
/// </summary>
internal sealed class AnimatedParts
{
    private readonly Transform?[] parts;
    private readonly Vector3[] restPositions;
    private readonly Quaternion[] restRotations;
    private readonly Dictionary<string, int> indexByPath = new(StringComparer.Ordinal);

    public AnimatedParts(Transform root, IEnumerable<AnimationClip> clips)
    {
        foreach (PartCurve curve in clips.SelectMany(c => c.parts))
            indexByPath.TryAdd(curve.path, indexByPath.Count);
        parts = new Transform?[indexByPath.Count];
        restPositions = new Vector3[parts.Length];
        restRotations = new Quaternion[parts.Length];
        foreach ((string path, int i) in indexByPath)
        {
            Transform? part = root.Find(path);
            if (part is null) Log.Error($"Animator on '{root.name}': no child part \"{path}\"; its curves are skipped");
            parts[i] = part;
            restPositions[i] = part?.localPosition ?? Vector3.zero;
            restRotations[i] = part?.localRotation ?? Quaternion.identity;
        }
    }

    public int Count => parts.Length;

    public int IndexOf(string path) => indexByPath[path];

    public void Apply(Pose pose)
    {
        for (int i = 0; i < parts.Length; i++)
            parts[i]?.SetLocalPositionAndRotation(restPositions[i] + pose.positions[i], restRotations[i] * pose.rotations[i]);
    }
}

/// <summary>Offsets of every animated part.</summary>
internal sealed class Pose
{
    public readonly Vector3[] positions;
    public readonly Quaternion[] rotations;

    public Pose(int count)
    {
        positions = new Vector3[count];
        rotations = new Quaternion[count];
        Clear();
    }

    public void Clear()
    {
        Array.Fill(positions, Vector3.zero);
        Array.Fill(rotations, Quaternion.identity);
    }

    public void CopyFrom(Pose other)
    {
        other.positions.CopyTo(positions, 0);
        other.rotations.CopyTo(rotations, 0);
    }

    /// <summary>Moves this pose towards <paramref name="other"/> by <paramref name="t"/> (0 keeps it, 1 takes the other).</summary>
    public void BlendTowards(Pose other, float t)
    {
        for (int i = 0; i < positions.Length; i++)
        {
            positions[i] = Vector3.LerpUnclamped(positions[i], other.positions[i], t);
            rotations[i] = Quaternion.Slerp(rotations[i], other.rotations[i], t);
        }
    }
}
