/*
 * Tests how a hand grabs, holds, loses and throws objects. Hand builds a kinematic hand at the
 * origin with a trigger ball, and Prop places small bodies inside its reach; the tests then
 * advance frames and read IsGrabbing, the FixedJoint and _preventFromGrabbing. Throws are driven
 * by scripted presses and releases of the throw key. The frame counts matter, because letting go,
 * throwing and unblocking happen at different delays after the swing.
 */
namespace Velmora.Game.Tests.Ragdoll;

using Velmora.Engine.Input;
using Velmora.Engine.Mathematics;
using Velmora.Engine.Objects;
using Velmora.Engine.Physics;
using Velmora.Game.Core;
using Velmora.Game.Ragdoll;
using Velmora.Game.Tests.Support;

public sealed class GrabHandlerTests
{
    /// <summary>A kinematic hand with a trigger ball of 0.2 m, an arm and an elbow floating beside it, and a pelvis turned so that its up is world forward.</summary>
    private static GrabHandler Hand()
    {
        // Builds a small gravity-free ball, so that the limbs stay where they are put, metres
        // outside the hand's trigger.
        Rigidbody Floating(string name, Vector3 at, Quaternion? turn = null)
        {
            GameObject go = PhysicsScene.Build(name, at, g => PhysicsScene.AddSphere(g, 0.05f).useGravity = false, rotation: turn);
            return go.GetComponent<Rigidbody>()!;
        }
        Rigidbody arm = Floating("Arm", new Vector3(-5f, 0f, 0f)), elbow = Floating("Elbow", new Vector3(-6f, 0f, 0f));
        // A turn of 90° about x brings the body's up onto world +z, so a throw along the pelvis's
        // up shows in velocity.z.
        Rigidbody pelvis = Floating("Pelvis", new Vector3(-7f, 0f, 0f), Quaternion.Euler(90f, 0f, 0f));
        pelvis.isKinematic = true;
        GrabHandler hand = null!;
        PhysicsScene.Build("Hand", Vector3.zero, go =>
        {
            go.tag = AnimationToRagdoll.GrabHandlerTag;
            go.AddComponent<Rigidbody>().isKinematic = true;
            var trigger = go.AddComponent<SphereCollider>();
            trigger.radius = 0.2f;
            trigger.isTrigger = true;
            hand = go.AddComponent<GrabHandler>();
            hand._arm = arm;
            hand._elbow = elbow;
            hand._pelvis = pelvis;
            hand._armForce = new Vector3(5f, 0f, 0f);
            hand._elbowForce = new Vector3(0f, 3f, 0f);
        });
        return hand;
    }

    /// <summary>
    /// With withBody false the object has a collider alone and the result is null despite the
    /// return type; callers of that form must ignore it.
    /// </summary>
    private static Rigidbody Prop(string name, Vector3 at, string tag = GrabHandler.GrabbableTag, bool withBody = true, float mass = 0.5f) =>
        PhysicsScene.Build(name, at, go =>
        {
            go.tag = tag;
            if (withBody) PhysicsScene.AddBox(go, new Vector3(0.1f, 0.1f, 0.1f), mass).useGravity = false;
            else go.AddComponent<BoxCollider>().size = new Vector3(0.1f, 0.1f, 0.1f);
        }).GetComponent<Rigidbody>()!;

    [Fact]
    public void TouchingAGrabbableBodyJoinsItWithABreakableJointAndSwitchesTheTriggerOff()
    {
        using var t = new GameTestRuntime();
        GrabHandler hand = Hand();
        // All four props lie 0.1 m from the hand, inside its 0.2 m trigger. Fixed lacks a body and
        // Plate lacks the tag, so neither may be joined; which of the other two comes first is
        // left open.
        Prop("Newspaper", new Vector3(0.1f, 0f, 0f));
        Prop("Rose", new Vector3(-0.1f, 0f, 0f));
        Prop("Fixed", new Vector3(0f, 0.1f, 0f), withBody: false);
        Prop("Plate", new Vector3(0f, -0.1f, 0f), tag: AppConst.TAG_UNTAGGED);

        t.Frames(3);

        Assert.True(hand.IsGrabbing);
        FixedJoint joint = Assert.Single(hand.GetComponents<FixedJoint>());
        Assert.Equal(GrabHandler.HoldingBreakTorque, joint.breakTorque);
        // No amount of pulling force breaks the hold; torque is the limit.
        Assert.Equal(float.PositiveInfinity, joint.breakForce);
        Assert.Contains(joint.connectedBody!.name, new[] { "Newspaper", "Rose" });
        Assert.False(hand.GetComponent<Collider>()!.enabled);
    }

    [Fact]
    public void AnObjectAlreadyInsideIsGrabbedOnceGrabbingIsAllowedAgain()
    {
        using var t = new GameTestRuntime();
        GrabHandler hand = Hand();
        hand._preventFromGrabbing = true;
        Prop("Bag", new Vector3(0.1f, 0f, 0f));
        t.Frames(5);
        Assert.False(hand.IsGrabbing);

        // The bag has been inside the trigger all along, so the grab has to come without a new
        // entry into it.
        hand._preventFromGrabbing = false;
        t.Frames(2);

        Assert.True(hand.IsGrabbing);
    }

    [Fact]
    public void ATorqueAboveTheLimitBreaksTheHoldAndNothingIsThrown()
    {
        using var t = new GameTestRuntime();
        GrabHandler hand = Hand();
        Rigidbody bag = Prop("Bag", new Vector3(0.1f, 0f, 0f), mass: 50f);
        t.Frames(2);
        Assert.True(hand.IsGrabbing);

        bag.maxAngularVelocity = 1e5f; // so that the whole torque reaches the joint
        // The joint is kept in a variable so that the loop can stop in the frame where it breaks.
        // Running on could let the hand, whose trigger is enabled again, grab the nearby bag a
        // second time.
        FixedJoint holding = hand.GetComponent<FixedJoint>()!;
        bag.gameObject.AddComponent<Twister>().Torque = new Vector3(0f, 0f, 3000f);
        for (int frame = 0; frame < 10 && holding; frame++) t.Frames(1);

        // The engine's == also treats a destroyed object as null, while Assert.Null would compare
        // the plain reference.
        Assert.True(holding == null, "the joint held");
        Assert.False(hand.IsGrabbing);
        Assert.True(hand.GetComponent<Collider>()!.enabled);
        // A throw blocks grabbing for a while, so an unset flag shows that the break was not
        // handled as a throw.
        Assert.False(hand._preventFromGrabbing);
    }

    private sealed class Twister : Behaviour
    {
        public Vector3 Torque;

        /// <summary>
        /// A torque added this way acts for one physics step, so it is applied anew in each.
        /// </summary>
        protected override void FixedUpdate() => GetComponent<Rigidbody>()!.AddTorque(Torque);
    }

    /// <summary>
    /// The checks bracket each delay after the swing: still held at 0.083 s and free at 0.117 s,
    /// not yet thrown at 0.117 s and thrown by 0.217 s, blocked at 0.667 s and able to grab at
    /// 0.733 s. Changing a delay in the handler means moving these frame counts.
    /// </summary>
    [Fact]
    public void HoldingUWindsUpAndReleasingThrowsAlongThePelvisUpAfterATimedDelay()
    {
        using var t = new GameTestRuntime();
        GrabHandler hand = Hand();
        Rigidbody bag = Prop("Bag", new Vector3(0.1f, 0f, 0f), mass: 0.5f);
        t.Frames(2);
        ScriptedInput input = t.Runtime.Input.Scripted;

        input.PressKey(GrabHandler.ThrowKey);
        t.Frames(10);
        Assert.Equal(GrabHandler.WindUpMaxAngularVelocity, hand._arm!.maxAngularVelocity);
        Assert.Equal(GrabHandler.WindUpMaxAngularVelocity, hand._elbow!.maxAngularVelocity);
        Assert.True(hand._arm.angularVelocity.x > 0f && hand._elbow.angularVelocity.y > 0f, "the arm and elbow are not wound up");
        Assert.True(hand.IsGrabbing);

        input.ReleaseKey(GrabHandler.ThrowKey);
        t.Frames(1); // the key goes up; the next physics step swings the arm and blocks grabbing
        // The frame of the release may have had no physics step, in which case the swing comes one
        // frame later.
        if (!hand._preventFromGrabbing) t.Frames(1);
        Assert.True(hand._preventFromGrabbing);
        Vector3 before = bag.velocity;
        t.Frames(4); // 0.083 s after the swing
        Assert.True(hand.IsGrabbing);
        t.Frames(2); // 0.117 s: let go
        Assert.False(hand.IsGrabbing);
        Assert.Empty(hand.GetComponents<FixedJoint>());
        Assert.Equal(before.z, bag.velocity.z, 2);
        t.Frames(6); // 0.217 s: thrown with an impulse of 1 along the pelvis's up, world forward here
        // An impulse of 1 on a mass of 0.5 adds 1 / 0.5 = 2 m/s.
        Assert.Equal(before.z + 1f / bag.mass, bag.velocity.z, 1);

        // Within reach again, so that a failure to grab can come from the block and not from the
        // distance.
        bag.position = hand.transform.position; // back in the hand while still blocked
        bag.velocity = Vector3.zero;
        t.Frames(27); // 0.667 s
        Assert.False(hand.IsGrabbing);
        Assert.True(hand._preventFromGrabbing);
        bag.position = hand.transform.position;
        t.Frames(4); // 0.733 s: free to grab again
        Assert.False(hand._preventFromGrabbing);
        t.Frames(2);
        Assert.True(hand.IsGrabbing);
    }

    /// <summary>At 60 frames and 50 physics steps a second, one frame in six has no step; a release in any frame throws.</summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void AReleaseOfUInAnyFrameThrows(int extraFrames)
    {
        using var t = new GameTestRuntime();
        GrabHandler hand = Hand();
        Prop("Bag", new Vector3(0.1f, 0f, 0f));
        // The extra 0 to 5 frames shift the press, and with it the release three frames later,
        // through all six positions of the frame and step pattern.
        t.Frames(2 + extraFrames);
        t.Runtime.Input.Scripted.PressKey(GrabHandler.ThrowKey);
        t.Frames(3);

        t.Runtime.Input.Scripted.ReleaseKey(GrabHandler.ThrowKey);
        // 15 frames are 0.25 s: late enough for the hand to have let go, and early enough for
        // grabbing to be still blocked.
        t.Frames(15);

        Assert.False(hand.IsGrabbing);
        Assert.True(hand._preventFromGrabbing);
    }
}
