/*
 * Builds small jointed set-ups in a fresh PhysicsScene, loads them with gravity, torque, force or
 * a starting spin, and compares poses, joint readings and callbacks with values worked out by
 * hand. Tests that need FixedUpdate or deferred destruction run whole frames with RunSeconds; the
 * others call Step, which advances the physics alone. Rotation tests read their angles through
 * TurnAbout, and break tests listen through a CallbackRecorder on the jointed body.
 */
namespace Velmora.Engine.Tests.Physics.Constraints;

using Velmora.Engine.Mathematics;
using Velmora.Engine.Objects;
using Velmora.Engine.Physics;
using Velmora.Engine.Tests.Physics.Support;
using static Velmora.Engine.Tests.Physics.Behavior.ForceTests;

/// <summary>Fixed, configurable and character joints: what they hold, when they break, and what they take with them.</summary>
public class JointTests
{
    /// <summary>The angle in degrees the body has turned about a world axis since it was made upright.</summary>
    private static float TurnAbout(Rigidbody rb, Vector3 axis)
    {
        rb.rotation.ToAngleAxis(out float angle, out Vector3 about);
        // ToAngleAxis gives an angle with whatever axis it turned about, so the dot product
        // restores the sign and keeps the share along the wanted axis: 10° about -y reads as -10
        // for axis +y, and a turn about x reads as 0.
        return angle * Vector3.Dot(about, axis);
    }

    [Fact]
    public void AFixedJointHoldsABodyToTheWorldAndToAnotherBody()
    {
        using var scene = new PhysicsScene();
        Rigidbody held = scene.Box(new Vector3(0f, 5f, 0f), name: "held");
        held.gameObject.AddComponent<FixedJoint>();
        Rigidbody hanging = scene.Box(new Vector3(3f, 5f, 0f), name: "hanging");
        hanging.gameObject.AddComponent<FixedJoint>();
        Rigidbody carried = scene.Box(new Vector3(3f, 4f, 0f), new Vector3(0.5f, 0.5f, 0.5f), name: "carried");
        // Carried hangs from a body that is itself welded to the world, so an error in either
        // joint shows in its pose.
        carried.gameObject.AddComponent<FixedJoint>().connectedBody = hanging;
        scene.Step(100);
        AssertClose(new Vector3(0f, 5f, 0f), held.position, 0.01f);
        AssertClose(new Vector3(3f, 4f, 0f), carried.position, 0.01f);
        Assert.True(Quaternion.Angle(Quaternion.identity, carried.rotation) < 0.5f);
    }

    // A 10 kg box held by a fixed joint 1 m beside its centre carries 98.1 N and 98.1 N·m.
    [Theory]
    [InlineData(90f, float.PositiveInfinity, true)]
    [InlineData(110f, float.PositiveInfinity, false)]
    [InlineData(float.PositiveInfinity, 90f, true)]
    [InlineData(float.PositiveInfinity, 110f, false)]
    public void AJointBreaksAboveItsLimitAndNotBelow(float breakForce, float breakTorque, bool breaks)
    {
        using var scene = new PhysicsScene();
        Rigidbody box = scene.Box(new Vector3(0f, 5f, 0f), mass: 10f);
        var joint = box.gameObject.AddComponent<FixedJoint>();
        // The anchor sets the lever arm: 10 kg × 9.81 m/s² is 98.1 N, and at 1 m it makes 98.1
        // N·m. The limits of 90 and 110 lie on either side of that.
        joint.anchor = new Vector3(1f, 0f, 0f);
        joint.breakForce = breakForce;
        joint.breakTorque = breakTorque;
        var recorder = box.gameObject.AddComponent<CallbackRecorder>();
        // Whole frames are needed here, because a broken joint is compared with null below and
        // Step alone runs no end-of-frame destruction.
        scene.RunSeconds(0.5);
        if (!breaks)
        {
            Assert.Empty(recorder.Calls);
            Assert.True(joint);
            Assert.InRange(joint.currentForce.magnitude, 97.5f, 99f);
            Assert.InRange(joint.currentTorque.magnitude, 97.5f, 99f);
            // The weld keeps the library's default compliance: about 1° of sag under this load.
            AssertClose(new Vector3(0f, 5f, 0f), box.position, 0.03f);
            return;
        }
        Assert.Equal(["JointBreak"], recorder.Calls);
        // The callback reports the force, about 98.1 N, in the row where the torque limit gives
        // way as well, so one range serves both breaking rows.
        Assert.InRange(recorder.BreakForce, 90f, 100f);
        Assert.True(joint == null, "a broken joint is destroyed");
        Assert.True(box.position.y < 4.5f, "the box falls once the joint is gone");
    }

    // A 1 kg box of 1 m turns about its centre with I = 1/6 kg·m², set turning at 1 rad/s on a sprung weld to the
    // world: it rings at ω = sqrt(k/I) and each swing is exp(-ζπ/sqrt(1-ζ²)) of the last, ζ = c / (2·sqrt(k·I)) plus
    // the ω·h/2 that implicit substeps of h = 5 ms add.
    [Theory]
    [InlineData(6.58f, 0f)]
    [InlineData(26.3f, 0f)]
    [InlineData(26.3f, 0.42f)]
    [InlineData(105f, 1.3f)]
    public void ASprungFixedJointRingsAtItsNaturalFrequencyAndDecaysWithItsDamper(float spring, float damper)
    {
        // For a solid box I = m(a² + b²)/12, which for 1 kg and sides of 1 m is 2/12.
        const float Inertia = 1f / 6f;
        using var scene = new PhysicsScene();
        Rigidbody box = scene.Box(new Vector3(0f, 5f, 0f), gravity: false);
        // Without angular drag the decay comes from the joint and the integration alone, which is
        // what the expected ratio counts.
        box.angularDrag = 0f;
        var joint = box.gameObject.AddComponent<FixedJoint>();
        joint.angularSpring = spring;
        joint.angularDamper = damper;
        scene.Step();
        box.angularVelocity = new Vector3(0f, 1f, 0f);
        var swings = new List<(float Time, float Angle)>();
        float last = 0f, peak = 0f;
        for (int i = 1; i <= 400; i++)
        {
            scene.Step();
            float angle = TurnAbout(box, Vector3.up);
            // Peak keeps its sign while a swing lasts; the absolute value is taken when the swing
            // is stored.
            if (MathF.Abs(angle) > MathF.Abs(peak)) peak = angle;
            // A change of sign means the box passed its rest angle, which ends a swing. The test
            // on last keeps the first step, where last is still 0, from counting as a crossing,
            // and keeps an angle of exactly 0 from being counted twice.
            if (MathF.Sign(angle) != MathF.Sign(last) && last != 0f)
            {
                swings.Add((i * scene.Dt, MathF.Abs(peak)));
                peak = 0f;
            }
            last = angle;
        }
        // The term ω·Dt/8 is ω·h/2 with h = Dt/4, so a 0.02 s step has four substeps of 5 ms. For
        // spring 26.3 and damper 0.42, ω is about 12.6 rad/s and ζ is about 0.10 + 0.03 = 0.13.
        float omega = MathF.Sqrt(spring / Inertia), zeta = damper / (2f * MathF.Sqrt(spring * Inertia)) + omega * scene.Dt / 8f;
        float halfPeriod = MathF.PI / (omega * MathF.Sqrt(1f - zeta * zeta));
        // Four swings are asked for first, since the code below indexes the third one and divides
        // by the count less one.
        Assert.True(swings.Count >= 4, $"{swings.Count} swings");
        // Times are taken at crossings, so n of them span n - 1 half periods. Averaging over the
        // whole run evens out the error of one step in each crossing time.
        float measuredHalfPeriod = (swings[^1].Time - swings[0].Time) / (swings.Count - 1);
        Assert.InRange(measuredHalfPeriod, 0.9f * halfPeriod, 1.1f * halfPeriod);
        // The second and third swings are compared, leaving out the one begun by the kick. With ζ
        // = 0.13 the expected ratio is about 0.66.
        float ratio = swings[2].Angle / swings[1].Angle, expected = MathF.Exp(-zeta * MathF.PI / MathF.Sqrt(1f - zeta * zeta));
        Assert.InRange(ratio, expected - 0.04f, expected + 0.04f);
        AssertClose(new Vector3(0f, 5f, 0f), box.position, 0.01f);
    }

    [Theory]
    [InlineData(-5f, 0f, "angularSpring")]
    [InlineData(float.NaN, 0f, "angularSpring")]
    [InlineData(26.3f, -1f, "angularDamper")]
    public void ABadSpringOrDamperIsRefusedWithALineAndTheJointKeepsItsValue(float spring, float damper, string field)
    {
        using var scene = new PhysicsScene();
        Rigidbody box = scene.Box(new Vector3(0f, 5f, 0f), gravity: false, name: "crate");
        var joint = box.gameObject.AddComponent<FixedJoint>();
        joint.angularSpring = spring;
        joint.angularDamper = damper;
        scene.Step();
        box.angularVelocity = new Vector3(0f, 1f, 0f);
        scene.Step(10);
        // Exactly one matching line may appear, although the joint is stepped eleven times after
        // the bad write.
        Assert.Single(scene.Errors, e => e.Contains("'crate'") && e.Contains($"ignored {field}"));
        // NaN fails the finite test and -5 fails the sign test, so both leave the spring at 0. In
        // the third row the spring of 26.3 is accepted and only the damper is refused, which
        // leaves that at 0.
        float expectedSpring = float.IsFinite(spring) && spring >= 0f ? spring : 0f;
        Assert.Equal((expectedSpring, 0f), (joint.angularSpring, joint.angularDamper));
        // Still rigid without a spring; sprung, the kick turns the box.
        Assert.Equal(expectedSpring == 0f, MathF.Abs(TurnAbout(box, Vector3.up)) < 0.5f);
    }

    private sealed class Puller : Behaviour
    {
        public Vector3 Pull;
        public ForceMode Mode;
        /// <summary>
        /// The pull is given anew in each FixedUpdate, so it acts only when the game loop runs, not
        /// under PhysicsScene.Step.
        /// </summary>
        protected override void FixedUpdate() => GetComponent<Rigidbody>()!.AddForce(Pull, Mode);
    }

    // A 1 kg box held to the world with a limit of 500 N, pulled up every step. The joint feels the mean force over
    // the step: 8 or 12 N·s given at once in a 0.02 s step is 400 or 600 N, the same as a steady force of that size.
    [Theory]
    [InlineData(ForceMode.Force, 400f, false)]
    [InlineData(ForceMode.Force, 600f, true)]
    [InlineData(ForceMode.Impulse, 8f, false)]
    [InlineData(ForceMode.Impulse, 12f, true)]
    [InlineData(ForceMode.VelocityChange, 8f, false)]
    [InlineData(ForceMode.VelocityChange, 12f, true)]
    public void AJointBreaksUnderForcesAppliedInAnyMode(ForceMode mode, float pull, bool breaks)
    {
        using var scene = new PhysicsScene();
        // At 1 kg a velocity change of 8 m/s equals an impulse of 8 N·s, which is why those modes
        // share their numbers. Gravity takes just 9.81 N off the upward pull, too little to carry
        // 400 or 600 N across the limit of 500 N.
        Rigidbody box = scene.Box(new Vector3(0f, 5f, 0f), mass: 1f);
        var joint = box.gameObject.AddComponent<FixedJoint>();
        joint.breakForce = 500f;
        var puller = box.gameObject.AddComponent<Puller>();
        puller.Pull = new Vector3(0f, pull, 0f);
        puller.Mode = mode;
        var recorder = box.gameObject.AddComponent<CallbackRecorder>();
        scene.RunSeconds(0.3);
        Assert.Equal(breaks, recorder.Calls.Contains("JointBreak"));
        // The joint must compare equal to null in the breaking rows and stay alive in the others,
        // so the callback and the destruction are checked together.
        Assert.Equal(breaks, joint == null);
    }

    [Fact]
    public void AJointGoesWithItsDestroyedConnectedBody()
    {
        using var scene = new PhysicsScene();
        Rigidbody anchor = scene.Box(new Vector3(0f, 5f, 0f), name: "anchor");
        // A kinematic anchor ignores gravity, so the hanging box stays at 4 m for as long as the
        // joint exists.
        anchor.isKinematic = true;
        Rigidbody hanging = scene.Box(new Vector3(0f, 4f, 0f), name: "hanging");
        var joint = hanging.gameObject.AddComponent<FixedJoint>();
        joint.connectedBody = anchor;
        scene.RunSeconds(0.2);
        Assert.Equal(4f, hanging.position.y, 2);
        Object.Destroy(anchor.gameObject);
        // Destroy takes effect at the end of a frame, so frames must run before the joint can go.
        // Half a second of free fall is about 1.2 m, well past the 0.5 m asked for below.
        scene.RunSeconds(0.5);
        Assert.True(joint == null);
        Assert.True(hanging.position.y < 3.5f);
    }

    [Fact]
    public void JointedBodiesDoNotCollideWithEachOther()
    {
        using var scene = new PhysicsScene();
        Rigidbody a = scene.Box(new Vector3(0f, 0f, 0f), gravity: false, name: "a");
        Rigidbody b = scene.Box(new Vector3(0.5f, 0f, 0f), gravity: false, name: "b");
        Rigidbody c = scene.Box(new Vector3(5f, 0f, 0f), gravity: false, name: "c");
        // The pair c and d is the control: it overlaps by the same 0.5 m as a and b but has no
        // joint, so it shows that the overlap would part the boxes if collisions were on.
        Rigidbody d = scene.Box(new Vector3(5.5f, 0f, 0f), gravity: false, name: "d");
        b.gameObject.AddComponent<ConfigurableJoint>().connectedBody = a;
        scene.Step(20);
        AssertClose(new Vector3(0.5f, 0f, 0f), b.position);
        Assert.True(d.position.x - c.position.x > 0.9f, "unjointed overlapping boxes push apart");
    }

    [Fact]
    public void TheAngularXLimitOfAConfigurableJointHoldsWhileYAndZStayLocked()
    {
        using var scene = new PhysicsScene();
        Rigidbody door = scene.Box(new Vector3(0f, 2f, 0f), new Vector3(0.1f, 1f, 1f), mass: 2f, gravity: false);
        door.maxAngularVelocity = 50f;
        var joint = door.gameObject.AddComponent<ConfigurableJoint>();
        joint.xMotion = joint.yMotion = joint.zMotion = ConfigurableJointMotion.Locked;
        joint.angularXMotion = ConfigurableJointMotion.Limited;
        joint.angularYMotion = joint.angularZMotion = ConfigurableJointMotion.Locked;
        joint.lowAngularXLimit = new SoftJointLimit(-15f);
        joint.highAngularXLimit = new SoftJointLimit(15f);
        float highest = 0f, lowest = 0f, offAxis = 0f;
        for (int i = 0; i < 150; i++)
        {
            // The torque about x pushes one way for 75 steps and then the other way for 75, so
            // both limits are reached in one run.
            float sign = i < 75 ? 1f : -1f;
            // The y and z parts press on the locked axes all the while; without them a lock that
            // did nothing could go unnoticed.
            door.AddTorque(new Vector3(sign * 10f, 5f, -5f));
            scene.Step();
            float x = TurnAbout(door, Vector3.right);
            highest = MathF.Max(highest, x);
            lowest = MathF.Min(lowest, x);
            // Keeps the largest turn seen about y or z over the whole run, so a brief slip counts
            // too.
            offAxis = MathF.Max(offAxis, MathF.Max(MathF.Abs(TurnAbout(door, Vector3.up)), MathF.Abs(TurnAbout(door, Vector3.forward))));
        }
        Assert.InRange(highest, 14f, 16f);
        Assert.InRange(lowest, -16f, -14f);
        Assert.True(offAxis < 1f, $"turned {offAxis}° about a locked axis");
        AssertClose(new Vector3(0f, 2f, 0f), door.position, 0.01f);
    }

    // Twist about the limb (x) from -10° to 30°, swing about y (swing axis) ±20°, swing about z ±40°.
    [Theory]
    [InlineData(0f, 5f, 0f, 20f)]
    [InlineData(0f, -5f, 0f, -20f)]
    [InlineData(0f, 0f, 5f, 40f)]
    [InlineData(5f, 0f, 0f, 30f)]
    [InlineData(-5f, 0f, 0f, -10f)]
    public void ACharacterJointLimitsSwingAndTwistSeparately(float x, float y, float z, float limit)
    {
        using var scene = new PhysicsScene();
        Rigidbody limb = scene.Box(new Vector3(0f, 2f, 0f), new Vector3(1f, 0.2f, 0.2f), gravity: false);
        var joint = limb.gameObject.AddComponent<CharacterJoint>();
        // The anchor is at the left end of the 1 m limb, so the limb swings about its end and not
        // about its centre.
        joint.anchor = new Vector3(-0.5f, 0f, 0f);
        joint.swing1Limit = new SoftJointLimit(20f);
        joint.swing2Limit = new SoftJointLimit(40f);
        joint.lowTwistLimit = new SoftJointLimit(-10f);
        joint.highTwistLimit = new SoftJointLimit(30f);
        var torque = new Vector3(x, y, z);
        // Measuring about the direction of the push makes the angle positive in every row: a
        // torque of -5 about x against the limit of -10° is read about -x and should reach +10°.
        Vector3 about = torque.normalized;
        float furthest = 0f;
        for (int i = 0; i < 60; i++)
        {
            limb.AddTorque(torque);
            scene.Step();
            furthest = MathF.Max(furthest, TurnAbout(limb, about));
        }
        Assert.InRange(furthest, MathF.Abs(limit) - 1.5f, MathF.Abs(limit) + 1.5f);
        // The first range catches an overshoot on the way; this one checks that the limb is still
        // held at the limit when the push ends.
        Assert.InRange(TurnAbout(limb, about), MathF.Abs(limit) - 1.5f, MathF.Abs(limit) + 1.5f);
        // The anchor started at (0 - 0.5, 2, 0) in the world and must still be there, however the
        // limb has turned.
        AssertClose(new Vector3(-0.5f, 2f, 0f), limb.transform.TransformPoint(joint.anchor), 0.01f);
    }

    [Fact]
    public void AJointWithoutARigidbodyIsReportedOnce()
    {
        using var scene = new PhysicsScene();
        var go = new GameObject("lonely");
        go.AddComponent<FixedJoint>();
        // Three steps give the error three chances to be logged, and Single allows one.
        scene.Step(3);
        Assert.Single(scene.Errors, e => e.Contains("FixedJoint") && e.Contains("'lonely'"));
    }
}
