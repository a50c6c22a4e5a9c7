/*
 * Tests the torque that turns a tilted axis back upright, first as a pure calculation and then on
 * simulated bodies. The calculation tests call Gimbal.TryGetAlignmentTorque directly and need no
 * runtime. The others open a GameTestRuntime, mostly build a tilted box through Body, let frames
 * pass and read the tilt or the angular speed limit.
 */
namespace Velmora.Game.Tests.Ragdoll;

using Velmora.Engine.Mathematics;
using Velmora.Engine.Objects;
using Velmora.Engine.Physics;
using Velmora.Game.Ragdoll;
using Velmora.Game.Tests.Support;

public class GimbalTests
{
    /// <summary>An axis tilted from world up towards +z by the given angle.</summary>
    private static Vector3 Tilted(float degrees) => Quaternion.AngleAxis(degrees, Vector3.right) * Vector3.up;

    /// <summary>
    /// The magnitude is sin(tilt / 2) × sin(tilt) × 1000 × efficiency, with the efficiency held
    /// between 0 and 1: at 45° it is 0.3827 × 0.7071 × 1000 = 270.6. Efficiency 2 therefore gives
    /// the same 707.1 as 1, and -1 gives a zero torque that still counts as applied. Past 90° the
    /// result is false and the torque zero.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, true, 0f)]
    [InlineData(45f, 1f, true, 270.6f)]
    [InlineData(89f, 1f, true, 700.8f)]
    [InlineData(90f, 1f, true, 707.1f)]
    [InlineData(91f, 1f, false, 0f)]
    [InlineData(90f, 2f, true, 707.1f)]
    [InlineData(90f, 0.5f, true, 353.6f)]
    [InlineData(90f, -1f, true, 0f)]
    [InlineData(180f, 1f, false, 0f)]
    public void TheTorqueGrowsWithTheTiltUpTo90DegreesAndStopsBeyond(float tilt, float efficiency, bool applied, float magnitude)
    {
        // Exactly 90° is built exactly: a rotated vector would land a hair either side of the gate.
        Vector3 axis = tilt == 90f ? Vector3.forward : Tilted(tilt);

        bool result = Gimbal.TryGetAlignmentTorque(axis, Vector3.up, 1000f, efficiency, out Vector3 torque);

        Assert.Equal(applied, result);
        Assert.Equal(magnitude, torque.magnitude, 0.1f);
        // Tilted towards +z, the axis is turned back about -x.
        if (magnitude > 0f) VectorAssert.Near(Vector3.left, torque.normalized);
    }

    [Fact]
    public void WithAnotherAlignmentAxisTheTorqueVanishesAlongItAndStraightUpAndTurnsTowardsUpElsewhere()
    {
        // With a separate alignment axis the two sines take different angles: half the tilt from
        // world up, and the angle to the alignment axis. Either one being zero removes the torque,
        // which is what the first two calls check.
        Vector3 alignment = Tilted(30f);

        Gimbal.TryGetAlignmentTorque(alignment, alignment, 1000f, 1f, out Vector3 alongAlignment);
        Gimbal.TryGetAlignmentTorque(Vector3.up, alignment, 1000f, 1f, out Vector3 straightUp);
        Gimbal.TryGetAlignmentTorque(Tilted(60f), alignment, 1000f, 1f, out Vector3 between);

        Assert.Equal(0f, alongAlignment.magnitude, 0.01f);
        Assert.Equal(0f, straightUp.magnitude, 0.01f);
        // sin(60°/2) × sin(30°) × 1000
        Assert.Equal(250f, between.magnitude, 0.1f);
        VectorAssert.Near(Vector3.left, between.normalized);
    }

    /// <summary>
    /// The x offset sets several bodies side by side in one scene, far enough apart that the 0.3 m
    /// boxes do not touch.
    /// </summary>
    private static (Rigidbody Body, Gimbal Gimbal) Body(float tilt, float x = 0f, bool alignOnAwake = true)
    {
        Gimbal? gimbal = null;
        Rigidbody? body = null;
        PhysicsScene.Build("Pelvis", new Vector3(x, 2f, 0f), go =>
        {
            body = PhysicsScene.AddBox(go, new Vector3(0.3f, 0.3f, 0.3f), mass: 5f);
            body.useGravity = false;
            gimbal = go.AddComponent<Gimbal>();
            gimbal._localAxis = new Vector3(0f, 2f, 0f);
            gimbal._alignOnAwake = alignOnAwake;
        }, rotation: Quaternion.AngleAxis(tilt, Vector3.right));
        return (body!, gimbal!);
    }

    /// <summary>
    /// Angle between the body's own up and world up, from 0 to 180°, without the direction of the
    /// lean.
    /// </summary>
    private static float Tilt(Rigidbody body) => Vector3.Angle(body.rotation * Vector3.up, Vector3.up);

    [Fact]
    public void AnAligningBodyIsTurnedBackUprightAndOneFallenPastHorizontalIsLeftAlone()
    {
        using var t = new GameTestRuntime();
        (Rigidbody leaning, Gimbal leaningGimbal) = Body(40f);
        (Rigidbody fallen, _) = Body(120f, x: 1f);
        (Rigidbody idle, _) = Body(40f, x: 2f, alignOnAwake: false);

        // Two frames are 0.033 s, enough for a physics step. A step at 10 rad/s turns the body by
        // 0.2 rad, about 11°, so the leaning box is still on its way up when it is checked.
        t.Frames(2);

        Assert.True(leaningGimbal.IsAligning);
        // 220 N·m on a light box: the turn back about -x is held at the gimbal's 10 rad/s.
        VectorAssert.Near(new Vector3(-10f, 0f, 0f), leaning.angularVelocity, 0.01f);
        Assert.True(Tilt(leaning) < 40f, $"tilt {Tilt(leaning)}");
        Assert.Equal(120f, Tilt(fallen), 0.01f);
        Assert.Equal(40f, Tilt(idle), 0.01f);
        VectorAssert.Near(Vector3.zero, fallen.angularVelocity, 0f);
    }

    [Fact]
    public void TheAngularSpeedLimitIsWrittenAtCreationAndAgainWhenTheSettingIsEdited()
    {
        using var t = new GameTestRuntime();
        (Rigidbody body, Gimbal gimbal) = Body(0f);
        // Read before the edit, since the same property is overwritten by the notification below.
        float atCreation = body.maxAngularVelocity;

        gimbal._maxAngularVelocity = 3f;
        gimbal.NotifySettingsEdited();

        Assert.Equal(10f, atCreation);
        Assert.Equal(3f, body.maxAngularVelocity);
    }

    [Fact]
    public void AGimbalWithoutARigidBodyDoesNothingEachStep()
    {
        using var t = new GameTestRuntime();
        var go = new GameObject("Loose");
        go.transform.rotation = Quaternion.AngleAxis(40f, Vector3.right);
        Gimbal gimbal = go.AddComponent<Gimbal>();
        // Switched on by hand, so that the missing body is what keeps the object still and not an
        // idle gimbal.
        gimbal.IsAligning = true;

        t.Frames(5);

        Assert.Equal(40f, Vector3.Angle(go.transform.up, Vector3.up), 0.01f);
        Assert.Empty(t.Messages);
    }
}
