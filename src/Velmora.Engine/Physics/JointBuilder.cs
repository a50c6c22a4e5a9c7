namespace Velmora.Engine.Physics;

using Jitter2;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using Velmora.Engine.Mathematics;

/// <summary>One angular axis of a joint: its motion and its limits in degrees.</summary>
internal readonly record struct AngularAxis(ConfigurableJointMotion Motion, float Low, float High)
{
    public bool IsLocked => Motion == ConfigurableJointMotion.Locked;
    public bool IsFree => Motion == ConfigurableJointMotion.Free;
}

/// <summary>
/// Makes the library constraints of one joint between body 1 (the connected body, or the world) and body 2 (the
/// joint's own body), from their current pose. The joint frame's X is the primary axis and Y the secondary one.
/// </summary>
internal sealed class JointBuilder
{
    /// <summary>A swing limit the cone cannot express as zero (it takes tilts in (0, 180°)); small enough to read as locked.</summary>
    private const float LockedSwingDegrees = 0.5f;

    /// <summary>A swing limit wide enough to read as free.</summary>
    private const float FreeSwingDegrees = 179f;

    private readonly World world;
    private readonly PhysicsSettings settings;
    private readonly RigidBody body1, body2;
    private readonly JVector anchor, connectedAnchor;
    private readonly Quaternion frameRotation;
    private readonly Vector3 primaryAxis;
    private readonly JointConstraints into;
    private readonly float stepSeconds, substepSeconds;

    public JointBuilder(World world, PhysicsSettings settings, RigidBody body1, RigidBody body2, Vector3 anchor, Vector3 connectedAnchor,
        Quaternion frameRotation, Vector3 localAxis, JointConstraints into, float stepSeconds)
    {
        this.stepSeconds = stepSeconds;
        substepSeconds = stepSeconds / Math.Max(1, world.SubstepCount);
        this.world = world;
        this.settings = settings;
        this.body1 = body1;
        this.body2 = body2;
        this.anchor = anchor.ToJitter();
        this.connectedAnchor = connectedAnchor.ToJitter();
        this.frameRotation = frameRotation;
        primaryAxis = Direction(localAxis, Vector3.right);
        this.into = into;
    }

    private Vector3 Direction(Vector3 local, Vector3 fallback)
    {
        Vector3 d = (frameRotation * local).normalized;
        return d.sqrMagnitude > 0f ? d : frameRotation * fallback;
    }

    /// <summary>The primary, secondary and third axes of the joint frame in world space, at right angles to each other.</summary>
    private (Vector3 X, Vector3 Y, Vector3 Z) Frame(Vector3 localSecondary)
    {
        Vector3 x = primaryAxis;
        Vector3 y = Vector3.ProjectOnPlane(Direction(localSecondary, Vector3.up), x).normalized;
        if (y.sqrMagnitude == 0f) y = Vector3.ProjectOnPlane(Mathf.Abs(x.y) < 0.9f ? Vector3.up : Vector3.right, x).normalized;
        return (x, y, Vector3.Cross(x, y));
    }

    /// <summary>A new constraint; <paramref name="axis"/> is the world direction its scalar impulse acts along, turning with <paramref name="onBody1"/>'s body.</summary>
    private T Create<T>(Vector3 axis = default, bool onBody1 = false) where T : Constraint, new()
    {
        var c = world.CreateConstraint<T>(body1, body2);
        into.Add(c, onBody1 ? body1 : body2, axis.ToJitter());
        return c;
    }

    public void BallSocket()
    {
        var socket = Create<BallSocket>();
        socket.Initialize(anchor);
        if (!connectedAnchor.Equals(anchor)) socket.Anchor1 = connectedAnchor;
    }

    public void Weld() => Create<FixedAngle>().Initialize();

    /// <summary>
    /// A weld made soft enough to act as an implicit spring of <paramref name="spring"/> N·m/rad and damper of
    /// <paramref name="damper"/> N·m·s/rad. Each substep h of a step H the library's weld keeps
    /// ω = -(softness/h)·λ - bias·e/H, its error e being half the angle; the implicit spring-damper over h is that
    /// with softness = 1/(h·k + c) and bias = 2·H·k·softness.
    /// </summary>
    public void SpringWeld(float spring, float damper)
    {
        var weld = Create<FixedAngle>();
        weld.Initialize();
        float softness = 1f / (substepSeconds * spring + damper);
        weld.Softness = softness;
        weld.Bias = 2f * stepSeconds * spring * softness;
    }

    /// <summary>All three locked is a ball socket, all three limited a distance limit, otherwise one plane constraint per axis that is not free.</summary>
    public void Linear(ConfigurableJointMotion x, ConfigurableJointMotion y, ConfigurableJointMotion z, float limit)
    {
        if (x == ConfigurableJointMotion.Locked && y == x && z == x)
        {
            BallSocket();
            return;
        }
        if (x == ConfigurableJointMotion.Limited && y == x && z == x)
        {
            Create<DistanceLimit>().Initialize(connectedAnchor, anchor, LinearLimit.FromMinMax(0f, MathF.Abs(limit)));
            return;
        }
        (Vector3 ax, Vector3 ay, Vector3 az) = Frame(Vector3.up);
        PlaneLimit(x, ax, limit);
        PlaneLimit(y, ay, limit);
        PlaneLimit(z, az, limit);
    }

    private void PlaneLimit(ConfigurableJointMotion motion, Vector3 axis, float limit)
    {
        if (motion == ConfigurableJointMotion.Free) return;
        LinearLimit range = motion == ConfigurableJointMotion.Locked ? LinearLimit.Fixed : LinearLimit.FromMinMax(-MathF.Abs(limit), MathF.Abs(limit));
        Create<PointOnPlane>(axis, onBody1: true).Initialize(axis.ToJitter(), connectedAnchor, anchor, range);
    }

    /// <summary>
    /// Angular X is the twist about the primary axis; Y and Z swing about the secondary and third axes. One turning
    /// axis alone is a hinge; otherwise a cone limits the swing and a twist limit the twist.
    /// </summary>
    public void Angular(AngularAxis x, AngularAxis y, AngularAxis z, Vector3 localSecondary)
    {
        (Vector3 ax, Vector3 ay, Vector3 az) = Frame(localSecondary);
        int turning = (x.IsLocked ? 0 : 1) + (y.IsLocked ? 0 : 1) + (z.IsLocked ? 0 : 1);
        if (turning == 0)
        {
            Weld();
            return;
        }
        if (turning == 1)
        {
            (AngularAxis only, Vector3 about) = !x.IsLocked ? (x, ax) : !y.IsLocked ? (y, ay) : (z, az);
            var hinge = Create<HingeAngle>();
            hinge.Initialize(about.ToJitter(), only.IsFree ? AngularLimit.Full : AngularLimit.FromDegree(only.Low, only.High));
            hinge.LimitSoftness = settings.AngularLimitSoftness;
            hinge.LimitBias = settings.AngularLimitBias;
            return;
        }
        if (!y.IsFree || !z.IsFree)
        {
            // Swinging about Y tips the primary axis toward Z, swinging about Z tips it toward Y.
            var cone = Create<EllipticalConeLimit>();
            cone.Initialize(ax.ToJitter(), az.ToJitter(), SwingLimit(y), SwingLimit(z));
            cone.Softness = settings.AngularLimitSoftness;
            cone.Bias = settings.AngularLimitBias;
        }
        if (!x.IsFree)
        {
            var twist = Create<TwistAngle>(ax);
            twist.Initialize(ax.ToJitter(), ax.ToJitter(), x.IsLocked ? AngularLimit.Fixed : AngularLimit.FromDegree(x.Low, x.High));
            twist.Softness = settings.AngularLimitSoftness;
            twist.Bias = settings.AngularLimitBias;
        }
    }

    private static AngularLimit SwingLimit(AngularAxis a)
    {
        float degrees = a.IsLocked ? LockedSwingDegrees : a.IsFree ? FreeSwingDegrees : Math.Clamp(MathF.Max(MathF.Abs(a.Low), MathF.Abs(a.High)), LockedSwingDegrees, FreeSwingDegrees);
        return AngularLimit.FromDegree(0f, degrees);
    }
}

/// <summary>The library constraints of a built joint, and the mean force and torque they applied over the last step.</summary>
internal sealed class JointConstraints
{
    /// <summary>Each constraint with the axis its scalar impulse acts along, kept in the frame of the body the axis turns with.</summary>
    private readonly List<(Constraint Constraint, RigidBody Frame, JVector LocalAxis)> parts = new();

    public JointConstraints(PhysicsBody own, PhysicsBody? other)
    {
        Own = own;
        Other = other;
    }

    public PhysicsBody Own { get; }
    public PhysicsBody? Other { get; }
    public Vector3 Force { get; private set; }
    public Vector3 Torque { get; private set; }

    private JVector stepImpulse;
    private JVector stepAngularImpulse;

    /// <summary>Whether the pair of bodies is counted among the jointed pairs that do not collide.</summary>
    public bool Linked { get; set; }

    public IEnumerable<Constraint> Constraints => parts.Select(p => p.Constraint);

    public void Add(Constraint c, RigidBody frame, JVector worldAxis) =>
        parts.Add((c, frame, JVector.ConjugatedTransform(worldAxis, frame.Orientation)));

    /// <summary>
    /// Adds this substep's impulses to the step's total. The total over the whole step counts, not the last substep,
    /// so that a kick the joint absorbs early in the step is felt as well as a steady load.
    /// </summary>
    public void AccumulateSubstep()
    {
        foreach ((Constraint c, RigidBody frame, JVector localAxis) in parts)
        {
            if (!c.IsValid) continue;
            switch (c)
            {
                case BallSocket s: stepImpulse += s.Impulse; break;
                case FixedAngle w: stepAngularImpulse += w.Impulse; break;
                case HingeAngle h: stepAngularImpulse += h.Impulse * 0.5f; break;
                case TwistAngle t: stepAngularImpulse += JVector.Transform(localAxis, frame.Orientation) * t.Impulse; break;
                case EllipticalConeLimit cone: stepAngularImpulse += UnitOrZero(cone.AxisBody1 % cone.AxisBody2) * cone.Impulse; break;
                case PointOnPlane p: stepImpulse += JVector.Transform(localAxis, frame.Orientation) * p.Impulse; break;
                case DistanceLimit d: stepImpulse += UnitOrZero(d.Anchor2 - d.Anchor1) * d.Impulse; break;
            }
        }
    }

    /// <summary>Turns the step's impulses into its mean force and torque (impulse over step time; a hinge's impulse is twice its torque impulse) and starts the next step's total.</summary>
    public void Measure(float stepDt)
    {
        float inverseDt = 1f / stepDt;
        Force = (stepImpulse * inverseDt).ToEngine();
        Torque = (stepAngularImpulse * inverseDt).ToEngine();
        stepImpulse = JVector.Zero;
        stepAngularImpulse = JVector.Zero;
    }

    private static JVector UnitOrZero(JVector v)
    {
        float length = v.Length();
        return length > 1e-6f ? v * (1f / length) : JVector.Zero;
    }
}
