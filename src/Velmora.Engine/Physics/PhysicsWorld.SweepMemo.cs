namespace Velmora.Engine.Physics;

using System.Reflection;
using System.Runtime.InteropServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

/// <summary>
/// The library's continuous collision runs up to four passes a step, and in each it sweeps every fast shape against
/// every shape near it, from both ends when both are fast; between passes only the bodies it has just stopped change
/// velocity. A sweep is a pure function of the two bodies' poses and velocities and of the step, so a pair whose sweep
/// found nothing is not swept again in the step while neither body has changed. The library asks the broad-phase
/// filter about each candidate just before sweeping it: the filter sweeps the pair itself the first time, and turns
/// it away whenever that sweep (or an earlier one from the same poses and velocities) found nothing. Pairs that hit
/// are left to the library, which sweeps them as always, so every contact and outcome stays the same.
/// </summary>
public sealed partial class PhysicsWorld
{
    /// <summary>Null where the library does not say whether it is in its continuous-collision pass; nothing is then remembered.</summary>
    private static readonly Func<World, bool>? DiscoveringSweepHits = typeof(World)
        .GetProperty("IsDiscoveringCcdContacts", BindingFlags.Instance | BindingFlags.NonPublic)?.GetMethod?
        .CreateDelegate<Func<World, bool>>();

    private readonly Dictionary<(ulong, ulong), SweepInputs> missedSweeps = new();

    /// <summary>What a sweep of two bodies reads of them.</summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct SweepInputs
    {
        public JQuaternion OrientationA, OrientationB;
        public JVector PositionA, PositionB, VelocityA, VelocityB, AngularA, AngularB;

        public static SweepInputs Of(in RigidBodyData a, in RigidBodyData b) => new()
        {
            OrientationA = a.Orientation, OrientationB = b.Orientation,
            PositionA = a.Position, PositionB = b.Position,
            VelocityA = a.Velocity, VelocityB = b.Velocity,
            AngularA = a.AngularVelocity, AngularB = b.AngularVelocity,
        };

        /// <summary>Bit for bit, so that a zero's sign or a NaN is never taken for another value.</summary>
        public readonly bool SameAs(in SweepInputs other) =>
            MemoryMarshal.AsBytes(new ReadOnlySpan<SweepInputs>(in this)).SequenceEqual(MemoryMarshal.AsBytes(new ReadOnlySpan<SweepInputs>(in other)));
    }

    private void ForgetSweeps() => missedSweeps.Clear();

    /// <summary>During the library's continuous-collision pass: whether the pair's sweep this step is known to find nothing.</summary>
    private bool SweepFindsNothing(RigidBodyShape shapeA, RigidBodyShape shapeB)
    {
        if (Settings.MultiThreaded || DiscoveringSweepHits is null || !DiscoveringSweepHits(world)) return false;
        // The library passes the pair with the lower shape id first, and sweeps in that order.
        if (shapeB.ShapeId < shapeA.ShapeId) (shapeA, shapeB) = (shapeB, shapeA);
        ref RigidBodyData a = ref shapeA.RigidBody.Data;
        ref RigidBodyData b = ref shapeB.RigidBody.Data;
        var key = (shapeA.ShapeId, shapeB.ShapeId);
        SweepInputs inputs = SweepInputs.Of(a, b);
        if (missedSweeps.TryGetValue(key, out SweepInputs missed) && missed.SameAs(inputs)) return true;

        float extentA = Reach(shapeA), extentB = Reach(shapeB);
        // Slow pairs the library skips on its own, as cheaply as this could.
        if ((b.Velocity - a.Velocity).Length() + extentA * a.AngularVelocity.Length() + extentB * b.AngularVelocity.Length() < world.CcdVelocityThreshold)
            return false;
        NarrowPhase.SweepStatus status;
        float lambda;
        try
        {
            status = NarrowPhase.Sweep(in shapeA, in shapeB, in a.Orientation, in b.Orientation, in a.Position, in b.Position,
                in a.Velocity, in b.Velocity, in a.AngularVelocity, in b.AngularVelocity, in extentA, in extentB, stepDt,
                out _, out _, out _, out lambda);
        }
        catch (ArgumentException)
        {
            return false; // the library's own sweep meets the same bad value and fails the step as it always has
        }
        // A touch at time 0 is no hit to the library: the discrete contacts already hold it.
        if (status == NarrowPhase.SweepStatus.Hit && lambda != 0f) return false;
        missedSweeps[key] = inputs;
        return true;
    }

    /// <summary>How far the shape reaches from its body's centre, as the library measures it for a sweep.</summary>
    private static float Reach(RigidBodyShape shape)
    {
        ref RigidBodyData data = ref shape.RigidBody.Data;
        shape.CalculateBoundingBox(in data.Orientation, in data.Position, out JBoundingBox box);
        return JVector.Max(JVector.Abs(box.Min - data.Position), JVector.Abs(box.Max - data.Position)).Length();
    }
}
