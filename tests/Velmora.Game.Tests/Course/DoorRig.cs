namespace Velmora.Game.Tests.Course;

using Velmora.Engine.Audio;
using Velmora.Engine.Mathematics;
using Velmora.Engine.Objects;
using Velmora.Engine.Physics;
using Velmora.Game.Course;
using Velmora.Game.Tests.Support;

/// <summary>
/// A door for tests: a node at (2, 0, 3) turned 90° about Y, kinematic leaves at the given local X positions, the
/// trick's settings set before it wakes, a sound source for each cue and a trigger volume 2 m wide around the
/// passage. Body parts tagged "Player" are small kinematic spheres placed in or out of the volume.
/// </summary>
public sealed class DoorRig<T> where T : ClosureTrick
{
    public static readonly Vector3 NodePosition = new(2f, 0f, 3f);
    public static readonly Vector3 Outside = new(20f, 1f, 20f);

    public DoorRig(float[] leafXs, Action<T> settings)
    {
        var leaves = new List<Rigidbody>();
        Node = PhysicsScene.Build("Door", NodePosition, go =>
        {
            foreach (float x in leafXs)
                PhysicsScene.Build("Leaf" + leaves.Count, Vector3.zero, leaf =>
                {
                    leaf.transform.localPosition = new Vector3(x, 1f, 0.5f);
                    Rigidbody body = PhysicsScene.AddBox(leaf, new Vector3(0.2f, 2f, 0.1f));
                    body.isKinematic = true;
                    leaves.Add(body);
                }, go.transform);
            var trigger = go.AddComponent<BoxCollider>();
            trigger.isTrigger = true;
            trigger.center = new Vector3(0f, 1f, 0f);
            trigger.size = new Vector3(2f, 2f, 2f);
            Trick = go.AddComponent<T>();
            Trick.obstacles = leaves.ToArray();
            Trick.startClosingSE = Source(go, "start");
            Trick.closedSE = Source(go, "closed");
            settings(Trick);
        }, rotation: Quaternion.Euler(0f, 90f, 0f));
        Leaves = leaves.ToArray();
    }

    public GameObject Node { get; }
    public T Trick { get; private set; } = null!;
    public Rigidbody[] Leaves { get; }

    /// <summary>A leaf's position in the door node's frame.</summary>
    public Vector3 LocalOf(int leaf) => Node.transform.InverseTransformPoint(Leaves[leaf].position);

    public Vector3[] WorldPositions() => Leaves.Select(l => l.position).ToArray();

    public static Rigidbody BodyPart(string name) => PhysicsScene.Build(name, Outside, go =>
    {
        go.tag = "Player";
        Rigidbody body = PhysicsScene.AddSphere(go, 0.1f);
        body.isKinematic = true;
    }).GetComponent<Rigidbody>()!;

    /// <summary>Where a body part stands inside the trigger volume, clear of the leaves.</summary>
    public static Vector3 Inside(int index) => NodePosition + new Vector3(-0.5f + 0.3f * index, 1f, 0f);

    private static AudioSource Source(GameObject go, string clip)
    {
        var child = new GameObject(clip + "SE");
        child.transform.SetParent(go.transform, false);
        AudioSource source = child.AddComponent<AudioSource>();
        source.playOnAwake = false;
        source.clip = AudioClip.FromFloats(clip, new float[4410], 44100);
        return source;
    }
}
