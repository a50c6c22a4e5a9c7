/*
 * Guards the simulation against NaN and infinite values at two points. The Accept methods check a
 * single value and return true, or log it through Reject and return false, leaving it to the
 * caller to act on the result. After a step, SyncAfterStep tests each rigid body with IsFinite and
 * passes a failing one to Freeze.
 */
namespace Velmora.Engine.Physics;

using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Velmora.Engine.Logging;
using Velmora.Engine.Mathematics;
using Velmora.Engine.Objects;

public sealed partial class PhysicsWorld
{
    internal static bool AcceptFinite(Object owner, string what, float value) =>
        float.IsFinite(value) || Reject(owner, what, value.ToString(System.Globalization.CultureInfo.InvariantCulture));

    internal static bool AcceptFinite(Object owner, string what, Vector3 value) => value.IsFinite || Reject(owner, what, value.ToString("G"));

    /// <summary>
    /// The squared length must exceed 1e-12, so an all-zero quaternion is refused, but unit length
    /// is not required.
    /// </summary>
    internal static bool AcceptFinite(Object owner, string what, Quaternion value) =>
        (value.IsFinite && Quaternion.Dot(value, value) > 1e-12f) || Reject(owner, what, value.ToString());

    internal static bool AcceptPositive(Object owner, string what, float value) =>
        (float.IsFinite(value) && value > 0f) || Reject(owner, what, value.ToString(System.Globalization.CultureInfo.InvariantCulture), " and positive");

    internal static bool AcceptNonNegative(Object owner, string what, float value) =>
        (float.IsFinite(value) && value >= 0f) || Reject(owner, what, value.ToString(System.Globalization.CultureInfo.InvariantCulture), " and not negative");

    /// <summary>
    /// Returns false so that the checks can end in "|| Reject(...)", which runs only on failure.
    /// The alsoRequired text brings its own leading space, as in "finite and positive".
    /// </summary>
    private static bool Reject(Object owner, string what, string value, string alsoRequired = "")
    {
        Log.Error($"{owner.GetType().Name} '{owner.name}': ignored {what} = {value}; the value must be finite{alsoRequired}.");
        return false;
    }

    private static bool IsFinite(RigidBody j) =>
        JitterMath.IsFinite(j.Position) && JitterMath.IsFinite(j.Orientation) &&
        JitterMath.IsFinite(j.Velocity) && JitterMath.IsFinite(j.AngularVelocity);

    /// <summary>Holds a body that went non-finite where its transform last was, as a kinematic body, so that it cannot spread the fault.</summary>
    private void Freeze(PhysicsBody body)
    {
        RigidBody j = body.Jitter;
        // Walks a copy, since removing an arbiter changes the body's contact set.
        foreach (Arbiter a in j.Contacts.ToArray()) world.Remove(a);
        body.Faulted = true;
        j.MotionType = MotionType.Kinematic;
        j.Velocity = JVector.Zero;
        j.AngularVelocity = JVector.Zero;
        j.Orientation = body.SyncedRotation.ToJitter();
        // The library's position is the centre of mass, not the transform's origin. An unturned
        // body synced at (0,5,0) with centre (0,0.5,0) goes to (0,5.5,0).
        j.Position = (body.SyncedPosition + body.SyncedRotation * body.CenterOfMass).ToJitter();
        // The targets match the held pose, so no earlier target can pull the body away.
        body.KinematicTargetPosition = body.SyncedPosition;
        body.KinematicTargetRotation = body.SyncedRotation;
        body.Rigidbody!.forces.Clear();
        Log.Error($"Rigidbody '{body.Name}' got non-finite values in the physics step and is frozen where it was.");
    }
}
