/*
 * Rebuilds a described physics scene from game objects, colliders, rigid bodies and joints in a
 * headless runtime, so that the engine's own layer can be stepped. The constructor creates the
 * bodies first, then the joints, then picks out the movers and thighs by index. For each step the
 * caller runs Drive and then Step, which advances physics alone rather than a whole frame. Dispose
 * releases the runtime.
 */
namespace Velmora.Bench.Physics;

using Velmora.Engine.Backends.Headless;
using Velmora.Engine.Mathematics;
using Velmora.Engine.Objects;
using Velmora.Engine.Physics;
using Velmora.Engine.Runtime;

/// <summary>The overhead scene built from engine components and stepped through the engine's physics layer.</summary>
internal sealed class LayerOverheadScene : IDisposable
{
    private readonly HeadlessRuntime headless;
    private readonly OverheadScene scene;
    private readonly Rigidbody[] movers;
    /// <summary>
    /// Positions at build time; each mover's target is worked out from its start and the step
    /// number, not from where it is now.
    /// </summary>
    private readonly Vector3[] moverStarts;
    private readonly Rigidbody[] thighs;
    private int step;

    public LayerOverheadScene(OverheadScene scene)
    {
        this.scene = scene;
        headless = new HeadlessRuntime(new EngineOptions
        {
            DataDirectory = HeadlessRuntime.ThrowAwayFolder(),
            LogSinks = [],
            WriteLogFile = false,
            Seed = 1,
        });
        // Keeps the order of the description, with null for static bodies, because links, movers
        // and thighs refer to bodies by index.
        var bodies = scene.Bodies.Select(Build).ToArray();
        foreach (OverheadScene.Link link in scene.Links) Join(bodies, link);
        // Movers and thighs must not be static: those have no Rigidbody, and the null entry would
        // fail on first use.
        movers = scene.Movers.Select(i => bodies[i]!).ToArray();
        moverStarts = movers.Select(m => m.position).ToArray();
        thighs = scene.Thighs.Select(i => bodies[i]!).ToArray();
    }

    public int BodyCount => headless.Runtime.Physics.RigidBodies.Count + headless.Runtime.Physics.StaticBodies.Count;

    private static Rigidbody? Build(OverheadScene.Body description)
    {
        var go = new GameObject(description.Name);
        go.transform.position = description.Position;
        switch (description.Shape)
        {
            case OverheadScene.Shape.Box:
                go.AddComponent<BoxCollider>().size = description.Size;
                break;
            case OverheadScene.Shape.Sphere:
                go.AddComponent<SphereCollider>().radius = description.Size.x;
                break;
            default:
                // A capsule reads Size.x as its radius and Size.y as its height; a sphere uses
                // only Size.x.
                var capsule = go.AddComponent<CapsuleCollider>();
                capsule.radius = description.Size.x;
                capsule.height = description.Size.y;
                break;
        }
        // A static body is a collider without a Rigidbody, so there is nothing to return.
        if (description.Motion == OverheadScene.Motion.Static) return null;
        Rigidbody rb = go.AddComponent<Rigidbody>();
        rb.mass = description.Mass;
        rb.isKinematic = description.Motion == OverheadScene.Motion.Kinematic;
        return rb;
    }

    private static void Join(Rigidbody?[] bodies, OverheadScene.Link link)
    {
        Rigidbody body = bodies[link.Body]!;
        var joint = body.gameObject.AddComponent<CharacterJoint>();
        // Null when the other end is a static body, whereas the body that carries the joint must
        // have a Rigidbody.
        joint.connectedBody = bodies[link.Connected];
        // Turns the link's world position into the body's local space: for an unrotated body at
        // height 2, an anchor at height 1.5 becomes -0.5.
        joint.anchor = body.transform.InverseTransformPoint(link.Anchor);
        joint.axis = link.TwistAxis;
        joint.swingAxis = link.SwingAxis;
        joint.swing1Limit = new SoftJointLimit(link.Swing1);
        joint.swing2Limit = new SoftJointLimit(link.Swing2);
        joint.lowTwistLimit = new SoftJointLimit(link.LowTwist);
        joint.highTwistLimit = new SoftJointLimit(link.HighTwist);
    }

    /// <summary>What game code does before a fixed step: move the platforms, drive the legs.</summary>
    public void Drive()
    {
        // Counted up before use, so the first call drives the scene with step 1.
        step++;
        for (int i = 0; i < movers.Length; i++) movers[i].MovePosition(scene.MoverPosition(moverStarts[i], i, step));
        for (int i = 0; i < thighs.Length; i++) thighs[i].AddTorque(scene.ThighDrive(i, step), ForceMode.VelocityChange);
    }

    public void Step() => headless.Runtime.Physics.Step(OverheadScene.Dt);

    /// <summary>
    /// Asks the underlying Jitter bodies, so static bodies are not counted here although BodyCount
    /// includes them.
    /// </summary>
    public int AwakeBodies => headless.Runtime.Physics.RigidBodies.Count(b => b.Jitter.IsActive);

    public void Dispose() => headless.Dispose();
}
