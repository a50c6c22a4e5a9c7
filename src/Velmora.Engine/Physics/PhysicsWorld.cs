namespace Velmora.Engine.Physics;

using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Velmora.Engine.Content;
using Velmora.Engine.Logging;
using Velmora.Engine.Mathematics;
using Velmora.Engine.Runtime;

/// <summary>
/// The physics simulation of one runtime, over the physics library. Each fixed step: code-moved transforms and
/// queued forces go into the bodies, the library steps, poses go back to the transforms, and then the collision,
/// trigger and joint-break callbacks run. The step never throws: faults are logged and the faulty body is frozen.
/// </summary>
public sealed partial class PhysicsWorld : IDisposable
{
    private readonly World world;
    private float stepDt;
    private bool solverIterationsDirty = true;
    private bool disposed;

    internal PhysicsWorld(EngineRuntime runtime, ProjectSettings project)
    {
        Runtime = runtime;
        Project = project;
        Settings = project.Physics;
        Gravity = Settings.Gravity;
        QueriesHitTriggers = Settings.QueriesHitTriggers;
        stepDt = project.FixedTimestep;
        world = new World
        {
            SubstepCount = Math.Max(1, Settings.Substeps),
            SolveMode = SolveMode.Deterministic,
            AllowDeactivation = Settings.AllowSleeping,
            // The layer gives each body gravity as the per-substep velocity increment, so that it acts from the first step; the library's own acts a step late.
            Gravity = JVector.Zero,
            BroadPhaseFilter = new CollisionFilter(this),
        };
        world.DynamicTree.Filter = MayPair;
        rayPreFilter = Accepts;
        rayPostFilter = StartsOutside;
        rayCollectAll = CollectHit;
        world.PostSubStep += _ => AccumulateJointImpulses();
        if (Settings.CapAngularVelocityEverySubstep) world.PostSubStep += _ => CapAngularVelocities();
        runtime.DebugDraw.AddOverlay(DrawOverlay);
    }

    internal EngineRuntime Runtime { get; }
    internal ProjectSettings Project { get; }
    internal PhysicsSettings Settings { get; }

    /// <summary>
    /// The library keeps every pair of shapes whose boxes overlap and walks that list each step. Two static bodies
    /// never touch, and a static body here stays static (a collider that gets a rigid body gets a new body), so the
    /// course's overlapping pieces stay off the list. Shapes of one body never pair, as in the library's own filter;
    /// it also asks before every continuous-collision sweep, so the shapes are cast once.
    /// </summary>
    private static bool MayPair(IDynamicTreeProxy a, IDynamicTreeProxy b)
    {
        if (a is not RigidBodyShape sa || b is not RigidBodyShape sb) return true;
        RigidBody bodyA = sa.RigidBody, bodyB = sb.RigidBody;
        return bodyA != bodyB && !(bodyA.MotionType == MotionType.Static && bodyB.MotionType == MotionType.Static);
    }

    internal Vector3 Gravity { get; set; }
    internal bool QueriesHitTriggers { get; set; }

    /// <summary>One fixed step: the simulation, then collision, trigger and joint-break callbacks.</summary>
    internal void Step(float dt)
    {
        if (disposed || !(dt > 0f) || !float.IsFinite(dt)) return;
        try
        {
            PrepareStep(dt);
            SyncBeforeStep(dt);
            GateAutoContinuousCollision(dt);
            Simulate(dt);
            SyncAfterStep();
            GatherJointBreaks();
            GatherContacts();
            GatherTriggers();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
        DispatchEvents();
    }

    private void PrepareStep(float dt)
    {
        if (dt != stepDt)
        {
            stepDt = dt;
            foreach (PhysicsBody body in rigidBodies) ApplyDamping(body);
        }
        ForgetSweeps();
        AttachOrphanColliders();
        BuildPendingJoints();
        if (solverIterationsDirty) UpdateSolverIterations();
    }

    private void Simulate(float dt)
    {
        try
        {
            world.Step(dt, Settings.MultiThreaded);
        }
        catch (Exception e)
        {
            Log.Error($"The physics step failed ({e.GetType().Name}: {e.Message}); bodies left with non-finite values are frozen.");
        }
    }

    internal void SolverIterationsChanged() => solverIterationsDirty = true;

    private void UpdateSolverIterations()
    {
        int solver = Math.Max(1, Settings.SolverIterations), relaxation = Math.Max(0, Settings.RelaxationIterations);
        foreach (PhysicsBody body in rigidBodies)
        {
            solver = Math.Max(solver, body.Rigidbody!.solverIterations);
            relaxation = Math.Max(relaxation, body.Rigidbody.solverVelocityIterations);
        }
        world.SolverIterations = (solver, relaxation);
        solverIterationsDirty = false;
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        world.Dispose();
    }
}
