/*
 * Checks the life of a single bird: choosing destinations, climbing, approaching, gliding onto a
 * target, dying, reviving and pausing. Most tests build a bird with BirdRig, start it through
 * flyOnStart or FlyAway and step simulated time until a state flag changes. The steps matter,
 * since IsOnGround can still be true just after a flight is requested; Landed handles that. Tests
 * that compare velocities exactly read them with no frame in between.
 */
namespace Velmora.Game.Tests.Birds;

using Velmora.Engine.Mathematics;
using Velmora.Engine.Objects;
using Velmora.Engine.Physics;
using Velmora.Game.Birds;
using Velmora.Game.Tests.Support;

public class LbBirdTests
{
    private const double FlightLimit = 20;

    /// <summary>
    /// Waits up to a second for the bird to leave the ground before waiting for it to land;
    /// otherwise a bird that has not yet taken off would count as landed. The first result is
    /// ignored, so a bird already in the air, or already down again, works too.
    /// </summary>
    private static bool Landed(GameTestRuntime t, LbBird bird, double seconds = FlightLimit)
    {
        t.Host.RunUntil(() => !bird.IsOnGround, 1);
        return t.Host.RunUntil(() => bird.IsOnGround, seconds);
    }

    [Fact]
    public void ThreeDestinationsAreVisitedAsTwoOfOneShuffleThenTheLastOfTheNext()
    {
        using var t = new GameTestRuntime();
        Transform[] points = [BirdRig.Point("A", new Vector3(0f, 0f, 4f)), BirdRig.Point("B", new Vector3(4f, 0f, 4f)), BirdRig.Point("C", new Vector3(4f, 0f, 0f))];
        LbBird bird = BirdRig.Bird<LbBird>("Bird", Vector3.zero, points);
        bird.flyOnStart = true;
        var orders = new List<int[]>();

        // Flight 0 comes from flyOnStart and the later ones from FlyAway. Flight k must end at
        // entry k % 3 of the order in force after landing.
        for (int k = 0; k < 6; k++)
        {
            if (k > 0) bird.FlyAway();
            Assert.True(Landed(t, bird), $"flight {k} did not land");
            // The copy is needed because the bird changes this list when it shuffles again.
            int[] order = bird._destinationIndices.ToArray();
            orders.Add(order);
            VectorAssert.Near(points[order[k % 3]].position, bird.transform.position);
        }
        // Flights 0 and 1 share one shuffle and flights 2 to 4 the next. Inequality is not
        // asserted, because a new shuffle may repeat the old order by chance.
        Assert.Equal(orders[0], orders[1]);
        Assert.Equal(orders[2], orders[4]);
        Assert.Equal(3, orders[5].Length);
    }

    [Fact]
    public void TheLandingGlideEndsAfterTwoSecondsAndPutsTheBirdOnItsTargetEvenIfItLagsBehind()
    {
        using var t = new GameTestRuntime();
        Transform point = BirdRig.Point("Moving", new Vector3(0f, 0f, 5f));
        LbBird bird = BirdRig.Bird<LbBird>("Bird", Vector3.zero, [point]);
        bird.flyOnStart = true;
        Assert.True(t.Host.RunUntil(() => bird.IsLanding, FlightLimit));
        double glideStart = t.Host.SimulatedSeconds;
        int frames = 0;
        // The target slides 1/60 m along x per frame, so the bird has to follow it during the
        // glide. The cap of 400 frames ends the loop if the bird does not land.
        while (!bird.IsOnGround && frames++ < 400)
        {
            point.position += new Vector3(1f / 60f, 0f, 0f);
            t.Frames(1);
        }

        Assert.InRange(t.Host.SimulatedSeconds - glideStart, 2.0, 2.1);
        // The match is exact, not approximate: the end of the glide puts the bird on the target's
        // current position.
        Assert.Equal(point.position, bird.transform.position);
        Assert.True(bird.GetComponent<Rigidbody>()!.isKinematic);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(2f)]
    public void TheApproachThresholdsScaleWithTheBird(float scale)
    {
        using var t = new GameTestRuntime();
        Transform point = BirdRig.Point("Target", new Vector3(0f, 0f, 8f));
        LbBird bird = BirdRig.Bird<LbBird>("Bird", Vector3.zero, [point], scale);
        bird.flyOnStart = true;
        Rigidbody body = bird.GetComponent<Rigidbody>()!;
        SphereCollider sphere = bird.GetComponent<SphereCollider>()!;
        bool sphereWasOn = false;
        float landingFrom = -1f;
        while (t.Host.SimulatedSeconds < FlightLimit && landingFrom < 0f)
        {
            // The distance is taken before the frame, since the bird has already moved by the time
            // IsLanding shows.
            float before = Vector3.Distance(bird.transform.position, point.position);
            t.Frames(1);
            sphereWasOn |= sphere.enabled;
            if (bird.IsLanding) landingFrom = before;
            else if (bird.IsFlying && bird.DistanceToTarget < 1.45f && bird.DistanceToTarget > 0.5f * scale)
                Assert.True(body.drag == 2f && !sphere.enabled, $"approach at {bird.DistanceToTarget:F2} m: drag {body.drag}, sphere {sphere.enabled}");
        }

        Assert.True(sphereWasOn, "the solid sphere is on in flight");
        // The landing must start at 0.4 to 0.55 m for scale 1 and 0.8 to 1.05 m for scale 2; the
        // extra 0.05 allows for one frame of movement.
        Assert.InRange(landingFrom, 0.4f * scale, 0.5f * scale + 0.05f);
    }

    [Theory]
    [InlineData(45f, true)]
    [InlineData(20f, false)]
    public void ATargetHighAboveMakesTheBirdClimbAlongItsHeadingBeforeTurning(float elevation, bool climbs)
    {
        using var t = new GameTestRuntime();
        float rad = elevation * Mathf.Deg2Rad;
        // The target is 40 m away towards +x, at right angles to the bird's starting heading:
        // about (28.3, 28.3, 0) for 45 degrees and (37.6, 13.7, 0) for 20.
        Transform point = BirdRig.Point("High", new Vector3(40f * MathF.Cos(rad), 40f * MathF.Sin(rad), 0f));
        LbBird bird = BirdRig.Bird<LbBird>("Bird", Vector3.zero, [point]);
        bird.flyOnStart = true;
        t.Host.RunSeconds(1.6);

        // Projecting onto the ground plane removes the pitch, so a steep climb does not disturb
        // the yaw. Positive values turn towards the target.
        float yaw = Vector3.SignedAngle(Vector3.forward, Vector3.ProjectOnPlane(bird.transform.forward, Vector3.up), Vector3.up);
        if (climbs) Assert.InRange(MathF.Abs(yaw), 0f, 2f);
        else Assert.InRange(yaw, 5f, 90f);
        Assert.True(bird.IsFlying);
    }

    [Fact]
    public void ABirdArrivingWhereAnotherSitsSendsItAwayAndLands()
    {
        using var t = new GameTestRuntime();
        Transform seat = BirdRig.Point("Seat", new Vector3(0f, 0f, 5f));
        Transform elsewhere = BirdRig.Point("Elsewhere", new Vector3(-6f, 0f, 5f));
        LbBird sitter = BirdRig.Bird<LbBird>("Sitter", seat.position, [elsewhere]);
        LbBird arriving = BirdRig.Bird<LbBird>("Arriving", Vector3.zero, [seat]);
        arriving.flyOnStart = true;

        Assert.True(t.Host.RunUntil(() => arriving.IsLanding, FlightLimit));
        // The sitter gets one frame to react to the arriving bird.
        t.Frames(1);
        Assert.False(sitter.IsOnGround);
        Assert.True(Landed(t, arriving));
        Assert.Equal(seat.position, arriving.transform.position);
        Assert.True(Landed(t, sitter));
        VectorAssert.Near(elsewhere.position, sitter.transform.position);
    }

    [Fact]
    public void AKilledBirdFallsWithItsImpulseAndEnablingItAgainRevivesIt()
    {
        using var t = new GameTestRuntime();
        LbBird bird = BirdRig.Bird<LbBird>("Bird", Vector3.zero, [BirdRig.Point("Far", new Vector3(0f, 0f, 30f))]);
        bird.flyOnStart = true;
        t.Host.RunSeconds(2);
        // The flight runs along +z, so sideways speed along x later on shows the push.
        bird.KillBirdWithForce(new Vector3(1f, 0f, 0f));
        float fallFrom = bird.transform.position.y;
        t.Host.RunSeconds(0.5);

        Assert.True(bird.IsDead && !bird.IsFlying && !bird.IsOnGround);
        Assert.False(bird.GetComponent<BoxCollider>()!.enabled);
        Assert.True(bird.transform.position.y < fallFrom - 0.5f, "gravity pulls a dead bird down");
        Assert.True(bird.Velocity().x > 0.5f, "the impulse pushed it sideways");

        // Switching off and on happens without a frame between, so the body's velocity must come
        // through unchanged. The rig has no transition out of die, so Idle shows that reviving
        // resets the animator itself.
        bird.enabled = false;
        Vector3 velocity = bird.Velocity();
        bird.enabled = true;
        Rigidbody body = bird.GetComponent<Rigidbody>()!;
        Assert.False(bird.IsDead);
        Assert.False(body.useGravity || body.isKinematic);
        Assert.True(bird.GetComponent<BoxCollider>()!.enabled);
        Assert.Equal(velocity, bird.Velocity());
        Assert.True(bird.GetComponent<Velmora.Engine.Animation.Animator>()!.GetCurrentAnimatorStateInfo(0).IsName("Base Layer.Idle"));
        Assert.False(bird.IsOnGround || bird.IsFlying, "revived, it waits for a flight to bring it down");
    }

    [Fact]
    public void PausingFreezesAFlightAndUnpausingRestoresItsVelocity()
    {
        using var t = new GameTestRuntime();
        LbBird bird = BirdRig.Bird<LbBird>("Bird", Vector3.zero, [BirdRig.Point("Far", new Vector3(0f, 0f, 30f))]);
        bird.flyOnStart = true;
        t.Host.RunSeconds(2.5);
        Vector3 velocity = bird.Velocity();
        // Guards the later comparison: with a velocity near zero, restoring it would prove
        // nothing.
        Assert.True(velocity.magnitude > 0.5f);

        // The pause methods are called by name, so renaming them would break this at run time, not
        // at compile time.
        bird.gameObject.SendMessage("PauseBird");
        Vector3 at = bird.transform.position;
        t.Host.RunSeconds(1);
        Assert.True(bird.IsPaused);
        Assert.Equal(at, bird.transform.position);

        bird.gameObject.SendMessage("UnPauseBird");
        Assert.Equal(velocity, bird.Velocity());
        Assert.False(bird.GetComponent<Rigidbody>()!.isKinematic);
        t.Host.RunSeconds(0.5);
        Assert.NotEqual(at, bird.transform.position);
    }

    [Fact]
    public void UnpausingABirdPausedOnTheGroundFreesItsBodyWithTheLastSavedVelocity()
    {
        using var t = new GameTestRuntime();
        LbBird bird = BirdRig.Bird<LbBird>("Sitter", Vector3.zero);
        t.Frames(1);
        bird.gameObject.SendMessage("PauseBird");
        bird.gameObject.SendMessage("UnPauseBird");

        Rigidbody body = bird.GetComponent<Rigidbody>()!;
        // Unpausing releases the body even though this bird was sitting, and the saved velocity is
        // zero because it had not flown.
        Assert.False(body.isKinematic);
        Assert.Equal(Vector3.zero, body.velocity);
        Assert.False(bird.IsPaused);
    }

    [Fact]
    public void WithoutDestinationsAFlightIsReportedAndTheBirdStaysPut()
    {
        using var t = new GameTestRuntime();
        LbBird bird = BirdRig.Bird<LbBird>("Lonely", Vector3.zero);
        t.Frames(1);
        bird.FlyAway();
        t.Frames(5);
        Assert.True(bird.IsOnGround);
        // The message must carry the bird's name, so that the log tells which one lacks
        // destinations.
        Assert.Contains(t.Messages, m => m.Contains("'Lonely'", StringComparison.Ordinal));
    }
}
