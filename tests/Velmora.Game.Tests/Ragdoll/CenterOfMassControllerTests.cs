/*
 * Checks how an item's centre of mass moves from a configured low point back to its own as the
 * item tilts. Item builds a kinematic box carrying the controller, TiltAndRunAFrame poses it and
 * lets one frame pass, and BackBy turns an expected fraction into the point to compare with. The
 * tests that run frames open a GameTestRuntime before they build the item, and read the body's
 * centre of mass between poses.
 */
namespace Velmora.Game.Tests.Ragdoll;

using Velmora.Engine.Mathematics;
using Velmora.Engine.Objects;
using Velmora.Engine.Physics;
using Velmora.Game.Ragdoll;
using Velmora.Game.Tests.Support;

public class CenterOfMassControllerTests
{
    private static readonly Vector3 Lowered = new(0f, -0.2f, 0f);

    /// <summary>The item's own centre of mass: the centre of its collider, which sits above its origin.</summary>
    private static readonly Vector3 Own = new(0f, 0.1f, 0f);

    /// <summary>
    /// Linear blend from Lowered to Own: a fraction of 0.7071 gives y = -0.2 + 0.3 * 0.7071, about
    /// 0.012, while 0 gives Lowered and 1 gives Own.
    /// </summary>
    private static Vector3 BackBy(float fraction) => Lowered + (Own - Lowered) * fraction;

    /// <summary>
    /// The range from the threshold to 90° is stretched over a quarter sine wave: 75° is half way
    /// from 60° to 90°, so it gives sin(45°) = 0.7071. Smaller tilts give 0 and larger ones stay at
    /// 1.
    /// </summary>
    [Theory]
    [InlineData(30f, 0f)]
    [InlineData(60f, 0f)]
    [InlineData(75f, 0.7071f)]
    [InlineData(87.2f, 0.9893f)]
    [InlineData(87.4f, 0.9908f)]
    [InlineData(90f, 1f)]
    [InlineData(150f, 1f)]
    public void TheRevertRisesAsASineFromTheThresholdTo90Degrees(float tilt, float expected) =>
        Assert.Equal(expected, CenterOfMassController.RevertFraction(tilt, 60f), 0.0001f);

    private static (Rigidbody Body, CenterOfMassController Controller) Item(Transform? parent = null, bool revert = true)
    {
        Rigidbody? body = null;
        CenterOfMassController? controller = null;
        PhysicsScene.Build("Item", new Vector3(0f, 1f, 0f), go =>
        {
            body = PhysicsScene.AddBox(go, new Vector3(0.1f, 0.2f, 0.1f));
            // Kinematic, so gravity cannot move the item and its tilt is exactly the one the test
            // sets.
            body.isKinematic = true;
            go.GetComponent<BoxCollider>()!.center = Own;
            controller = go.AddComponent<CenterOfMassController>();
            controller._centerOfMass = Lowered;
            controller._revertToOriginalByInclination = revert;
        }, parent);
        return (body!, controller!);
    }

    private static void TiltAndRunAFrame(GameTestRuntime t, Transform node, float degrees)
    {
        node.rotation = Quaternion.AngleAxis(degrees, Vector3.right);
        t.Frames(1);
    }

    [Fact]
    public void TheConfiguredCentreOfMassIsAppliedAtStartAndSlidesBackWhileTheTiltIsBelowCompletion()
    {
        using var t = new GameTestRuntime();
        (Rigidbody body, CenterOfMassController controller) = Item();
        t.Frames(1);
        Vector3 atStart = body.centerOfMass;

        TiltAndRunAFrame(t, body.transform, 75f);
        Vector3 halfway = body.centerOfMass;
        TiltAndRunAFrame(t, body.transform, 0f);

        VectorAssert.Near(Lowered, atStart);
        VectorAssert.Near(BackBy(0.7071f), halfway);
        VectorAssert.Near(Lowered, body.centerOfMass);
        VectorAssert.Near(Lowered, controller.CenterOfMass);
    }

    [Fact]
    public void TheRevertCompletesAtAbout87Point3DegreesAndStaysWhenTheBodyIsUprightAgain()
    {
        using var t = new GameTestRuntime();
        (Rigidbody body, CenterOfMassController controller) = Item();

        TiltAndRunAFrame(t, body.transform, 87.2f);
        Vector3 justShort = body.centerOfMass;
        // The fraction is 0.9893 at 87.2° and 0.9908 here, and completion falls between the two.
        // This frame also clears the revert flag, so the upright pose that follows does not bring
        // Lowered back.
        TiltAndRunAFrame(t, body.transform, 87.4f);
        TiltAndRunAFrame(t, body.transform, 0f);

        VectorAssert.Near(BackBy(CenterOfMassController.RevertFraction(87.2f, 60f)), justShort);
        VectorAssert.Near(Own, body.centerOfMass);
        VectorAssert.Near(Own, controller.CenterOfMass);
        Assert.False(controller._revertToOriginalByInclination);
    }

    [Theory]
    [InlineData(80f, 80f, 0f)]
    [InlineData(80f, 0f, 0.8660f)]
    [InlineData(0f, 80f, 0.8660f)]
    public void TheTiltIsMeasuredAgainstTheParentsUp(float parentTilt, float itemWorldTilt, float fractionBack)
    {
        using var t = new GameTestRuntime();
        var tray = new GameObject("Tray");
        tray.transform.rotation = Quaternion.AngleAxis(parentTilt, Vector3.right);
        (Rigidbody body, _) = Item(tray.transform);

        // Both rotations are about x, so the tilt that counts is their difference: an upright item
        // on a tray tilted by 80° counts as tilted by 80°, and one tilted along with its tray as
        // not tilted.
        TiltAndRunAFrame(t, body.transform, itemWorldTilt);

        // 80° from the parent's up is sin(60°) of the way back, short of completion.
        VectorAssert.Near(BackBy(fractionBack), body.centerOfMass);
    }

    [Fact]
    public void WithoutRevertingTheConfiguredCentreHoldsAtAnyTiltAndSettingItAppliesIt()
    {
        using var t = new GameTestRuntime();
        (Rigidbody body, CenterOfMassController controller) = Item(revert: false);

        TiltAndRunAFrame(t, body.transform, 89f);
        Vector3 tilted = body.centerOfMass;
        // No frame runs after this assignment, so the setter itself has to reach the body.
        controller.CenterOfMass = new Vector3(0f, -0.05f, 0f);

        VectorAssert.Near(Lowered, tilted);
        VectorAssert.Near(new Vector3(0f, -0.05f, 0f), body.centerOfMass);
    }
}
