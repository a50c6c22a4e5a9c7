/*
 * Applies forces, torques, drag and gravity to single balls and compares their velocities with
 * values worked out by hand for steps of 0.02 s. Most tests use FreeBall, whose round mass and
 * inertia keep the sums short, and which has angular drag and the low default speed cap out of the
 * way. Forces are queued by the Add calls and show in the velocity only after scene.Step.
 * AssertClose compares vectors here and in CollisionCallbackTests.
 */
namespace Velmora.Engine.Tests.Physics.Behavior;

using Velmora.Engine.Mathematics;
using Velmora.Engine.Physics;
using Velmora.Engine.Tests.Physics.Support;

/// <summary>Velocity changes of the force modes, drag, the angular velocity cap and gravity, each after whole steps.</summary>
public class ForceTests
{
    private const float Tolerance = 1e-4f;

    /// <summary>A 4 kg ball of radius 0.5 m (inertia 0.4 kg·m²) that nothing else acts on.</summary>
    private static Rigidbody FreeBall(PhysicsScene scene)
    {
        // The inertia of a solid ball is 2/5·m·r² = 0.4 × 4 × 0.25 = 0.4.
        Rigidbody rb = scene.Ball(Vector3.zero, radius: 0.5f, mass: 4f, gravity: false);
        rb.angularDrag = 0f;
        // The default cap of 7 rad/s would clip results such as the 20 rad/s of the impulse case.
        rb.maxAngularVelocity = 100f;
        return rb;
    }

    // 8 units on 4 kg over 0.02 s; the angular cases act on an inertia of 0.4.
    [Theory]
    [InlineData(ForceMode.Force, 0.04f, 0.4f)]
    [InlineData(ForceMode.Acceleration, 0.16f, 0.16f)]
    [InlineData(ForceMode.Impulse, 2f, 20f)]
    [InlineData(ForceMode.VelocityChange, 8f, 8f)]
    public void EachModeChangesTheVelocityInTheFirstStep(ForceMode mode, float linearChange, float angularChange)
    {
        // Force gives 8/4 × 0.02 = 0.04 and 8/0.4 × 0.02 = 0.4. Acceleration leaves out mass and
        // inertia (8 × 0.02), Impulse leaves out time (8/4 and 8/0.4), and VelocityChange leaves
        // out both.
        using var scene = new PhysicsScene();
        Rigidbody rb = FreeBall(scene);
        rb.AddForce(new Vector3(8f, 0f, 0f), mode);
        rb.AddTorque(new Vector3(0f, 8f, 0f), mode);
        scene.Step();
        Assert.Equal(linearChange, rb.velocity.x, Tolerance);
        Assert.Equal(angularChange, rb.angularVelocity.y, Tolerance);

        // A second step with nothing added must change nothing: what was queued is used once and
        // then cleared.
        scene.Step();
        Assert.Equal(linearChange, rb.velocity.x, Tolerance);
        Assert.Equal(angularChange, rb.angularVelocity.y, Tolerance);
    }

    [Fact]
    public void RelativeForcesAndTorquesActInTheBodysFrame()
    {
        using var scene = new PhysicsScene();
        Rigidbody rb = FreeBall(scene);
        // A quarter turn about y takes the body's +z to the world's +x, which is where both
        // results are expected.
        rb.rotation = Quaternion.Euler(0f, 90f, 0f);
        rb.AddRelativeForce(Vector3.forward * 8f, ForceMode.VelocityChange);
        rb.AddRelativeTorque(Vector3.forward * 3f, ForceMode.VelocityChange);
        scene.Step();
        AssertClose(new Vector3(8f, 0f, 0f), rb.velocity);
        AssertClose(new Vector3(3f, 0f, 0f), rb.angularVelocity);
    }

    [Theory]
    [InlineData(ForceMode.Impulse, 1f)]
    [InlineData(ForceMode.VelocityChange, 4f)]
    public void AForceOffTheCentrePushesAndTurns(ForceMode mode, float massFactor)
    {
        using var scene = new PhysicsScene();
        Rigidbody rb = FreeBall(scene);
        // The factor k is 1 for an impulse and 4, the mass, for a velocity change. The latter acts
        // like 32 N·s, giving 8 m/s and 16/0.4 = 40 rad/s.
        rb.AddForceAtPosition(new Vector3(0f, 0f, 8f), new Vector3(0.5f, 0f, 0f), mode);
        scene.Step();
        // Impulse 8·k N·s at 0.5 m: Δv = 8k/4, Δω = (0.5 × 8k)/0.4 about −y.
        AssertClose(new Vector3(0f, 0f, 2f * massFactor), rb.velocity);
        AssertClose(new Vector3(0f, -10f * massFactor, 0f), rb.angularVelocity);
    }

    [Theory]
    [InlineData(7f, 7f)]
    [InlineData(3f, 3f)]
    [InlineData(50f, 20f)]
    public void AngularSpeedIsCappedAtTheMaximum(float maximum, float expected)
    {
        using var scene = new PhysicsScene();
        Rigidbody rb = FreeBall(scene);
        rb.maxAngularVelocity = maximum;
        // The vector (12, 0, 16) has length 20, so a cap of 50 leaves it alone while 7 and 3
        // shorten it.
        rb.AddTorque(new Vector3(12f, 0f, 16f), ForceMode.VelocityChange);
        scene.Step(3);
        Assert.Equal(expected, rb.angularVelocity.magnitude, 1e-3f);
        // The cap must scale the whole vector and keep its direction, 12/20 = 0.6. Clamping each
        // component to 7 would give 0.71.
        Assert.Equal(0.6f, rb.angularVelocity.normalized.x, 1e-3f);
    }

    [Fact]
    public void TheDefaultMaximumAngularSpeedIsSeven()
    {
        using var scene = new PhysicsScene();
        // FreeBall is not used because it raises the very limit under test.
        Rigidbody rb = scene.Ball(Vector3.zero, gravity: false);
        rb.angularDrag = 0f;
        rb.angularVelocity = new Vector3(0f, 30f, 0f);
        scene.Step();
        Assert.Equal(7f, rb.angularVelocity.y, 1e-3f);
    }

    [Theory]
    [InlineData(0f, 10f)]
    [InlineData(1f, 9.80392f)]
    [InlineData(5f, 9.09091f)]
    public void DragDividesTheVelocityEachStep(float drag, float expected)
    {
        // Each step divides by 1 + drag × 0.02: 10/1.02 = 9.80392 and 10/1.1 = 9.09091.
        // Multiplying by 1 − drag × 0.02 would give 9.8 and 9, outside the tolerance.
        using var scene = new PhysicsScene();
        Rigidbody rb = FreeBall(scene);
        rb.drag = drag;
        rb.angularDrag = drag;
        rb.velocity = new Vector3(10f, 0f, 0f);
        rb.angularVelocity = new Vector3(0f, 10f, 0f);
        scene.Step();
        Assert.Equal(expected, rb.velocity.x, 1e-3f);
        Assert.Equal(expected, rb.angularVelocity.y, 1e-3f);
        scene.Step();
        // Two divisions by the same factor: with drag 5, 9.09091²/10 = 8.264.
        Assert.Equal(expected * expected / 10f, rb.velocity.x, 1e-3f);
    }

    [Fact]
    public void GravityActsFromTheFirstStep()
    {
        using var scene = new PhysicsScene();
        Rigidbody rb = scene.Ball(new Vector3(0f, 100f, 0f));
        rb.drag = 0f;
        scene.Step(50);
        // Fifty steps make one second. Had the first step been missed, the speed would be 49 ×
        // 0.1962 = 9.61.
        Assert.Equal(-9.81f, rb.velocity.y, 1e-3f);
        Physics.gravity = new Vector3(0f, 0f, 2f);
        scene.Step();
        Assert.Equal(0.04f, rb.velocity.z, 1e-4f);
    }

    [Fact]
    public void KinematicBodiesIgnoreForcesAndGravity()
    {
        using var scene = new PhysicsScene();
        Rigidbody rb = scene.Ball(new Vector3(0f, 5f, 0f));
        rb.isKinematic = true;
        rb.AddForce(Vector3.right * 100f, ForceMode.VelocityChange);
        scene.Step(10);
        AssertClose(new Vector3(0f, 5f, 0f), rb.position);
        AssertClose(Vector3.zero, rb.velocity);
    }

    /// <summary>
    /// Measures the length of the difference, so the tolerance covers all three components
    /// together.
    /// </summary>
    internal static void AssertClose(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True((expected - actual).magnitude <= tolerance, $"expected {expected:F4}, got {actual:F4}");
}
