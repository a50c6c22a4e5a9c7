/*
 * Keeps joints matched to the bodies they connect. AddJoint and JointChanged queue a joint in
 * pendingJoints, and BuildPendingJoints hands it to BuildJoint once its bodies are in the world.
 * BuildJoint creates the constraints and counts the body pair in jointedBodyPairs; DropJoint
 * undoes both. Breaking takes two stages: GatherJointBreaks drops overloaded joints and notes them
 * in jointBreaks, then DispatchJointBreaks runs the callbacks and destroys them.
 */
namespace Velmora.Engine.Physics;

using Jitter2.Dynamics.Constraints;
using Velmora.Engine.Logging;
using Velmora.Engine.Mathematics;
using Velmora.Engine.Objects;
using Velmora.Engine.Runtime;

public sealed partial class PhysicsWorld
{
    private readonly List<Joint> joints = new();
    /// <summary>
    /// Joints to try at the next BuildPendingJoints; they stay in the joints list as well, built or
    /// not.
    /// </summary>
    private readonly List<Joint> pendingJoints = new();
    private readonly List<(Joint Joint, float Force)> jointBreaks = new();

    internal void AddJoint(Joint joint)
    {
        if (disposed || joint.broken) return;
        joints.Add(joint);
        pendingJoints.Add(joint);
    }

    internal void RemoveJoint(Joint joint)
    {
        DropJoint(joint);
        joints.Remove(joint);
        pendingJoints.Remove(joint);
    }

    /// <summary>Takes a joint apart to be built again from the current pose before the next step.</summary>
    internal void JointChanged(Joint joint)
    {
        // A broken joint stays listed until it is destroyed, so without this check a body change
        // in between would bring it back to life.
        if (joint.broken) return;
        DropJoint(joint);
        // Queued at most once: a second build would overwrite joint.built and lose track of the
        // first set of constraints.
        if (!pendingJoints.Contains(joint)) pendingJoints.Add(joint);
    }

    /// <summary>A body entered or left the world: its joints are rebuilt (or wait for it).</summary>
    private void BodyJointsChanged(Rigidbody rb)
    {
        foreach (Joint joint in joints)
            if (ReferenceEquals(joint.connectedBody, rb) || ReferenceEquals(joint.GetComponent<Rigidbody>(), rb)) JointChanged(joint);
    }

    /// <summary>Joints that hang on a destroyed body go with it.</summary>
    internal void RigidbodyDestroyed(Rigidbody rb)
    {
        // Walks a copy so that the list may change while joints are destroyed.
        foreach (Joint joint in joints.ToArray())
            if (ReferenceEquals(joint.connectedBody, rb)) Object.Destroy(joint);
    }

    /// <summary>Builds the joints whose bodies are both in the world; the others wait until their bodies come in.</summary>
    private void BuildPendingJoints()
    {
        if (pendingJoints.Count == 0) return;
        Joint[] waiting = pendingJoints.ToArray();
        // Emptied before building, so a joint queued during the loop is kept for the next call.
        pendingJoints.Clear();
        foreach (Joint joint in waiting)
        {
            Rigidbody? own = joint.GetComponent<Rigidbody>();
            Rigidbody? connected = joint.connectedBody;
            if (own is null)
            {
                if (!joint.reportedMissingBody) Log.Error($"{joint.GetType().Name} on '{joint.name}' needs a Rigidbody on the same object; the joint does nothing.");
                joint.reportedMissingBody = true;
                continue;
            }
            // A connected body that is set but tests false takes the joint with it; only a true
            // null means the joint is tied to the world.
            if (connected is not null && !connected)
            {
                Object.Destroy(joint);
                continue;
            }
            // The joint is not queued again here. It stays in the joints list, where
            // BodyJointsChanged finds it and queues it when the missing body comes in.
            if (own.body is null || (connected is not null && connected.body is null)) continue;
            BuildJoint(joint, own.body, connected?.body);
        }
    }

    /// <summary>
    /// A null other ties the joint to the world: the null body stands in for it and connectedAnchor
    /// is read as a world position.
    /// </summary>
    private void BuildJoint(Joint joint, PhysicsBody own, PhysicsBody? other)
    {
        Transform t = joint.transform;
        Vector3 anchor = t.TransformPoint(joint.anchor);
        Transform? otherTransform = other?.Transform;
        Vector3 connectedAnchor;
        if (joint.autoConfigureConnectedAnchor)
        {
            // Both anchors start at the same world point, and the joint keeps it in the other
            // body's space. With neither turned nor scaled, anchor (0,1,0) on an object at (2,0,0)
            // gives (2,1,0), which a body at (2,3,0) stores as (0,-2,0).
            connectedAnchor = anchor;
            joint.SetConnectedAnchorFromPose(otherTransform is null ? anchor : otherTransform.InverseTransformPoint(anchor));
        }
        else connectedAnchor = otherTransform is null ? joint.connectedAnchor : otherTransform.TransformPoint(joint.connectedAnchor);

        var built = new JointConstraints(own, other);
        // Set before Build runs, so that after a failure DropJoint can find and remove the
        // constraints already recorded in it.
        joint.built = built;
        try
        {
            joint.Build(new JointBuilder(world, Settings, other?.Jitter ?? world.NullBody, own.Jitter, anchor, connectedAnchor, t.rotation, joint.axis, built, stepDt));
        }
        catch (ArgumentException e)
        {
            Log.Error($"{joint.GetType().Name} on '{joint.name}' could not be built and does nothing: {e.Message}");
            DropJoint(joint);
            return;
        }
        if (other is null) return;
        long key = PairKey(own.Rigidbody!, other.Rigidbody!);
        // A count, not a flag, because several joints may link the same two bodies.
        jointedBodyPairs[key] = jointedBodyPairs.GetValueOrDefault(key) + 1;
        // Tells DropJoint that this joint was counted; a failed build never gets here and so takes
        // nothing off the count.
        built.Linked = true;
        RemoveContactsBetween(own, other);
    }

    private void DropJoint(Joint joint)
    {
        JointConstraints? built = joint.built;
        if (built is null) return;
        // Cleared first, which makes a repeated call do nothing.
        joint.built = null;
        if (!disposed)
            foreach (Constraint c in built.Constraints)
                if (c.IsValid) world.Remove(c);
        if (built.Other is null || !built.Linked) return;
        long key = PairKey(built.Own.Rigidbody!, built.Other.Rigidbody!);
        // A count of 2 falls to 1, while 1 removes the key, so a key is present only while a joint
        // links the pair.
        if (jointedBodyPairs.TryGetValue(key, out int count) && count > 1) jointedBodyPairs[key] = count - 1;
        else jointedBodyPairs.Remove(key);
    }

    /// <summary>Measures every joint and breaks those over their limits: they stop acting now and are reported after the other callbacks.</summary>
    private void GatherJointBreaks()
    {
        foreach (Joint joint in joints)
        {
            JointConstraints? built = joint.built;
            if (built is null) continue;
            built.Measure(stepDt);
            float force = built.Force.magnitude, torque = built.Torque.magnitude;
            // A joint exactly at its limits holds.
            if (force <= joint.breakForce && torque <= joint.breakTorque) continue;
            joint.broken = true;
            DropJoint(joint);
            // Force is reported first if both are over. With limits 100 and 20, force 120 and
            // torque 30 report 120; force 80 and torque 30 report 30.
            jointBreaks.Add((joint, force > joint.breakForce ? force : torque));
        }
    }

    private void AccumulateJointImpulses()
    {
        foreach (Joint joint in joints) joint.built?.AccumulateSubstep();
    }

    private void DispatchJointBreaks()
    {
        if (jointBreaks.Count == 0) return;
        // Copied and cleared before callbacks run, so breaks added meanwhile wait for the next
        // dispatch. The components are copied below for the same reason: a callback may change
        // them.
        var breaks = jointBreaks.ToArray();
        jointBreaks.Clear();
        foreach ((Joint joint, float force) in breaks)
        {
            foreach (Component c in joint.gameObject.components.ToArray())
                if (c is Behaviour b && b.Callbacks.JointBreak && b.isActiveAndEnabled) Lifecycle.Invoke(() => b.CallOnJointBreak(force));
            Object.Destroy(joint);
        }
    }
}
