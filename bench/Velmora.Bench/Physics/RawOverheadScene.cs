/*
 * Steps an OverheadScene on a bare Jitter2 world, so that its step time can be compared with that
 * of the engine's layer. The constructor turns the scene's descriptions into rigid bodies in list
 * order, because links, movers and thighs refer to bodies by index, then adds the joints and
 * records where the movers start. From then on the caller alternates Drive, which sets velocities
 * for one step of Dt, with Step, which advances the world. The angular speed cap runs both in
 * Drive and after each substep, and a broad-phase filter drops pairs joined by a link.
 */
namespace Velmora.Bench.Physics;

using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using Velmora.Engine.Mathematics;
using Velmora.Engine.Physics;

/// <summary>
/// The overhead scene built directly on the physics library with the project's settings (substeps, iterations,
/// deterministic solve, limit stiffness, friction, damping, continuous collision on the same bodies): the baseline.
/// </summary>
internal sealed class RawOverheadScene : IDisposable
{
    private readonly World world;
    private readonly OverheadScene scene;
    /// <summary>
    /// Pairs of body ids with the smaller id first, so a lookup does not depend on the order in
    /// which two bodies meet.
    /// </summary>
    private readonly HashSet<(ulong, ulong)> ignored = new();
    private readonly RigidBody[] movers;
    private readonly JVector[] moverStarts;
    private readonly RigidBody[] thighs;
    private readonly RigidBody[] dynamicBodies;
    private int step;

    public RawOverheadScene(OverheadScene scene, PhysicsSettings settings)
    {
        this.scene = scene;
        world = new World
        {
            SubstepCount = settings.Substeps,
            SolverIterations = (settings.SolverIterations, settings.RelaxationIterations),
            SolveMode = SolveMode.Deterministic,
            AllowDeactivation = settings.AllowSleeping,
            Gravity = new JVector(settings.Gravity.x, settings.Gravity.y, settings.Gravity.z),
        };
        RigidBody[] bodies = scene.Bodies.Select(b => Build(b, settings)).ToArray();
        dynamicBodies = bodies.Where(b => b.MotionType == MotionType.Dynamic).ToArray();
        // The library has no angular speed limit; a driven rig needs one, so the baseline caps it as the engine does.
        world.PostSubStep += _ => CapAngularVelocities();
        foreach (OverheadScene.Link link in scene.Links) Join(bodies, link, settings);
        movers = scene.Movers.Select(i => bodies[i]).ToArray();
        // Taken before any step, since MoverPosition measures its slide from the start and not
        // from the current place.
        moverStarts = movers.Select(m => m.Position).ToArray();
        thighs = scene.Thighs.Select(i => bodies[i]).ToArray();
    }

    private static JVector J(Vector3 v) => new(v.x, v.y, v.z);

    private RigidBody Build(OverheadScene.Body description, PhysicsSettings settings)
    {
        RigidBody body = world.CreateRigidBody();
        // The scene gives a capsule's total height, while CapsuleShape takes the length between
        // its caps: a thigh of height 0.44 and radius 0.065 gets 0.44 - 0.13 = 0.31.
        RigidBodyShape shape = description.Shape switch
        {
            OverheadScene.Shape.Box => new BoxShape(J(description.Size)),
            OverheadScene.Shape.Sphere => new SphereShape(description.Size.x),
            _ => new CapsuleShape(description.Size.x, description.Size.y - 2f * description.Size.x),
        };
        body.AddShape(shape);
        body.Position = J(description.Position);
        body.Friction = 0.6f;
        body.Restitution = 0f;
        if (description.Motion == OverheadScene.Motion.Static)
        {
            body.MotionType = MotionType.Static;
            return body;
        }
        // The inertia comes from the attached shapes, so AddShape has to run first.
        body.SetMassInertia(description.Mass);
        // One minus this factor is 1 / (1 + 0.05 * Dt), an implicit damping step; with Dt = 0.02
        // the factor is 0.001 / 1.001.
        body.Damping = (0f, 0.05f * OverheadScene.Dt / (1f + 0.05f * OverheadScene.Dt));
        body.MotionType = description.Motion == OverheadScene.Motion.Kinematic ? MotionType.Kinematic : MotionType.Dynamic;
        shape.CalculateBoundingBox(JQuaternion.Identity, JVector.Zero, out JBoundingBox box);
        JVector size = box.Max - box.Min;
        // Only dynamic bodies whose longest side is below the settings' threshold get continuous
        // collision.
        body.EnableCcd = description.Motion == OverheadScene.Motion.Dynamic && MathF.Max(size.X, MathF.Max(size.Y, size.Z)) < settings.AutoContinuousCollisionSize;
        return body;
    }

    private void Join(RigidBody[] bodies, OverheadScene.Link link, PhysicsSettings settings)
    {
        RigidBody b1 = bodies[link.Connected], b2 = bodies[link.Body];
        // The cross product gives a reference at right angles to both axes; for a thigh, down and
        // right give forward.
        JVector twist = J(link.TwistAxis), reference = J(Vector3.Cross(link.TwistAxis, link.SwingAxis));
        world.CreateConstraint<BallSocket>(b1, b2).Initialize(J(link.Anchor));
        var cone = world.CreateConstraint<EllipticalConeLimit>(b1, b2);
        cone.Initialize(twist, reference, AngularLimit.FromDegree(0f, link.Swing1), AngularLimit.FromDegree(0f, link.Swing2));
        cone.Softness = settings.AngularLimitSoftness;
        cone.Bias = settings.AngularLimitBias;
        var turn = world.CreateConstraint<TwistAngle>(b1, b2);
        turn.Initialize(twist, twist, AngularLimit.FromDegree(link.LowTwist, link.HighTwist));
        turn.Softness = settings.AngularLimitSoftness;
        turn.Bias = settings.AngularLimitBias;
        // Jointed bodies do not collide in the engine either.
        ignored.Add((Math.Min(b1.RigidBodyId, b2.RigidBodyId), Math.Max(b1.RigidBodyId, b2.RigidBodyId)));
        // Created at the first joint; it shares the set, so pairs added by later joints count too.
        world.BroadPhaseFilter ??= new IgnorePairs(ignored);
    }

    private sealed class IgnorePairs(HashSet<(ulong, ulong)> pairs) : Jitter2.Collision.IBroadPhaseFilter
    {
        public bool Filter(Jitter2.Collision.IDynamicTreeProxy a, Jitter2.Collision.IDynamicTreeProxy b)
        {
            // Returning true keeps the pair; proxies that are not body shapes are never filtered.
            if (a is not RigidBodyShape sa || b is not RigidBodyShape sb) return true;
            ulong x = sa.RigidBody.RigidBodyId, y = sb.RigidBody.RigidBodyId;
            return !pairs.Contains((Math.Min(x, y), Math.Max(x, y)));
        }
    }

    private const float MaxAngularVelocity = 7f;

    private void CapAngularVelocities()
    {
        foreach (RigidBody b in dynamicBodies)
        {
            JVector w = b.AngularVelocity;
            float lengthSquared = w.LengthSquared();
            // Scales the vector and keeps its direction: at a speed of 14 the factor is 7 / 14 =
            // 0.5. A zero vector never reaches the division.
            if (lengthSquared > MaxAngularVelocity * MaxAngularVelocity) b.AngularVelocity = w * (MaxAngularVelocity / MathF.Sqrt(lengthSquared));
        }
    }

    /// <summary>The same moves and drive as the engine side, written straight into the bodies' velocities.</summary>
    public void Drive()
    {
        step++;
        for (int i = 0; i < movers.Length; i++)
        {
            Vector3 start = new(moverStarts[i].X, moverStarts[i].Y, moverStarts[i].Z);
            // The velocity that covers the remaining distance in one Dt: 0.01 m away gives 0.5
            // m/s. Starting from the actual position keeps errors from adding up, but needs
            // exactly one Step per Drive.
            movers[i].Velocity = (J(scene.MoverPosition(start, i, step)) - movers[i].Position) * (1f / OverheadScene.Dt);
        }
        // Adds to the present spin, up to 3 per step, hence the cap that follows.
        for (int i = 0; i < thighs.Length; i++) thighs[i].AngularVelocity += J(scene.ThighDrive(i, step));
        CapAngularVelocities();
    }

    /// <summary>
    /// False keeps the solver on the calling thread.
    /// </summary>
    public void Step() => world.Step(OverheadScene.Dt, false);

    public int AwakeBodies => world.RigidBodies.Count(b => b.IsActive && b.MotionType != MotionType.Static);

    public void Dispose() => world.Dispose();
}
