/*
 * Feeds bad numbers and awkward destruction to the physics layer and checks that the damage stays
 * local. Bad writes through the public setters must leave the old state and log an error, while a
 * NaN put straight into the underlying Jitter body must end with that body frozen and its
 * neighbour still moving. The remaining tests cover bad step lengths, objects destroyed inside a
 * callback, and disposal of a populated scene.
 */
namespace Velmora.Engine.Tests.Physics.Robustness;

using Velmora.Engine.Mathematics;
using Velmora.Engine.Objects;
using Velmora.Engine.Physics;
using Velmora.Engine.Tests.Physics.Support;
using static Velmora.Engine.Tests.Physics.Behavior.ForceTests;

/// <summary>Non-finite input is refused with a line naming the body; a body that goes non-finite is frozen and the world goes on.</summary>
public class FaultTests
{
    /// <summary>
    /// Each row pairs the name expected after "ignored" in the error with the write that should
    /// cause it. Mass has three rows, as zero and negative values are refused as well as NaN.
    /// </summary>
    public static TheoryData<string, Action<Rigidbody>> BadInput => new()
    {
        { "velocity", rb => rb.velocity = new Vector3(float.NaN, 0f, 0f) },
        { "angularVelocity", rb => rb.angularVelocity = Vector3.positiveInfinity },
        { "position", rb => rb.position = new Vector3(0f, float.PositiveInfinity, 0f) },
        { "rotation", rb => rb.rotation = new Quaternion(float.NaN, 0f, 0f, 1f) },
        { "mass", rb => rb.mass = float.NaN },
        { "mass", rb => rb.mass = 0f },
        { "mass", rb => rb.mass = -2f },
        { "drag", rb => rb.drag = float.NegativeInfinity },
        { "centerOfMass", rb => rb.centerOfMass = new Vector3(float.NaN, 0f, 0f) },
        { "AddForce", rb => rb.AddForce(new Vector3(float.NaN, 0f, 0f), ForceMode.Impulse) },
        { "AddTorque", rb => rb.AddTorque(Vector3.negativeInfinity) },
        { "AddForceAtPosition", rb => rb.AddForceAtPosition(Vector3.up, new Vector3(float.NaN, 0f, 0f)) },
        { "MovePosition", rb => rb.MovePosition(new Vector3(float.NaN, 0f, 0f)) },
        { "size", rb => rb.GetComponent<BoxCollider>()!.size = new Vector3(1f, float.NaN, 1f) },
    };

    [Theory]
    [MemberData(nameof(BadInput))]
    public void NonFiniteInputIsRefusedWithALineNamingTheBody(string field, Action<Rigidbody> write)
    {
        using var scene = new PhysicsScene();
        Rigidbody rb = scene.Box(new Vector3(0f, 2f, 0f), gravity: false, name: "crate");
        rb.velocity = new Vector3(1f, 0f, 0f);
        write(rb);
        scene.Step(5);
        Assert.Single(scene.Errors, e => e.Contains("'crate'") && e.Contains($"ignored {field}"));
        // The velocity set before the bad write must survive it: five steps of 0.02 s at 1 m/s are
        // 0.1 m.
        AssertClose(new Vector3(0.1f, 2f, 0f), rb.position);
        AssertClose(new Vector3(1f, 0f, 0f), rb.velocity);
        Assert.Equal(1f, rb.mass);
        Assert.True(rb.position.IsFinite && rb.rotation.IsFinite);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ABodyThatGoesNonFiniteIsFrozenAndTheRestGoesOn(bool capsule)
    {
        using var scene = new PhysicsScene();
        scene.Floor();
        Rigidbody broken = scene.Box(new Vector3(0f, 0.5f, 0f), name: "broken");
        if (capsule)
        {
            // Step runs no end-of-frame destruction, so a plain Destroy would leave the box
            // collider in place beside the capsule.
            Object.DestroyImmediate(broken.GetComponent<BoxCollider>());
            broken.gameObject.AddComponent<CapsuleCollider>().radius = 0.25f;
        }
        Rigidbody neighbour = scene.Ball(new Vector3(3f, 2f, 0f), name: "neighbour");
        scene.Step(10);
        Vector3 before = broken.position;

        // What a blown-up solve leaves behind; the layer's own setters would refuse it.
        broken.body!.Jitter.Velocity = new Jitter2.LinearMath.JVector(float.NaN, 0f, 0f);
        scene.Step(60);
        Assert.Contains(scene.Errors, e => e.Contains("'broken'"));
        AssertClose(before, broken.position, 0.01f);
        AssertClose(before, broken.transform.position, 0.01f);
        Assert.True(broken.velocity.IsFinite);
        // A ball of radius 0.5 m rests with its centre at 0.5 m, so it kept falling and landed
        // after the other body broke.
        Assert.Equal(0.5f, neighbour.position.y, 1);

        // Sends the ball towards the frozen body, so that a NaN left in that body would have a
        // chance to spread through contact.
        neighbour.velocity = new Vector3(-5f, 0f, 0f);
        scene.Step(60);
        Assert.True(neighbour.position.IsFinite);
        Assert.True(neighbour.position.x < 3f);
    }

    [Fact]
    public void ANonFiniteStepLengthIsIgnored()
    {
        using var scene = new PhysicsScene();
        // The ball has gravity on, so a step that was carried out would move it from the origin.
        Rigidbody rb = scene.Ball(Vector3.zero);
        scene.World.Step(float.NaN);
        scene.World.Step(-0.02f);
        scene.World.Step(0f);
        Assert.Equal(Vector3.zero, rb.position);
    }

    [Fact]
    public void ACallbackThatDestroysWhatItTouchesDoesNotDisturbTheStep()
    {
        using var scene = new PhysicsScene();
        scene.Floor();
        // The boxes start 0.1 m above their resting height, so they touch the floor early in the
        // half second and destroy themselves there.
        for (int i = 0; i < 3; i++) scene.Box(new Vector3(2f * i, 0.6f, 0f), name: "box" + i).gameObject.AddComponent<DestroyOnTouch>();
        Rigidbody survivor = scene.Box(new Vector3(-3f, 0.6f, 0f), name: "survivor");
        scene.RunSeconds(0.5);
        Assert.Empty(scene.Errors);
        Assert.Equal(0.5f, survivor.position.y, 1);
        Assert.Null(GameObject.Find("box1"));
    }

    private sealed class DestroyOnTouch : Behaviour
    {
        /// <summary>
        /// Immediate destruction removes the body and its collider while its own collision is still
        /// being reported, which a deferred Destroy would not.
        /// </summary>
        protected override void OnCollisionEnter(Collision collision) => Object.DestroyImmediate(gameObject);
    }

    [Fact]
    public void ShuttingTheRuntimeDownWithBodiesAndJointsIsQuiet()
    {
        // Not a using declaration, because Dispose is the step under test and the errors are read
        // after it.
        var scene = new PhysicsScene();
        scene.Floor();
        Rigidbody a = scene.Box(new Vector3(0f, 1f, 0f));
        scene.Box(new Vector3(0f, 2.5f, 0f)).gameObject.AddComponent<FixedJoint>().connectedBody = a;
        scene.Step(5);
        scene.Dispose();
        Assert.Empty(scene.Errors);
    }
}
