/*
 * Tests that a GroundDetector reports a landing on ground to its callback first and then to a
 * breaker on the same object. Ball drops a sphere from 0.3 m and returns a list to which both
 * receivers write, so the order of entries is the order of calls. The tests vary the floor's tag,
 * repeat the landing or leave out one receiver.
 */
namespace Velmora.Game.Tests.Ragdoll;

using Velmora.Engine.Mathematics;
using Velmora.Engine.Objects;
using Velmora.Engine.Physics;
using Velmora.Game.Core;
using Velmora.Game.Ragdoll;
using Velmora.Game.Tests.Support;

public class GroundDetectorTests
{
    /// <summary>Stands in for a breaker on the detector's object and writes its calls to the shared list.</summary>
    private sealed class RecordingBreaker : Behaviour, IGroundImpactBreaker
    {
        public List<string> Calls = new();
        public void TryToShatter(Collision collision) => Calls.Add("shatter " + collision.collider.name);
    }

    private static (GroundDetector Detector, List<string> Calls) Ball(bool withCallback = true, bool withBreaker = true)
    {
        var calls = new List<string>();
        GroundDetector? detector = null;
        PhysicsScene.Build("Head", new Vector3(0f, 0.3f, 0f), go =>
        {
            PhysicsScene.AddSphere(go, 0.1f);
            // Replaces the breaker's own list with the shared one; otherwise its calls would be
            // missing from the result.
            if (withBreaker) go.AddComponent<RecordingBreaker>().Calls = calls;
            detector = go.AddComponent<GroundDetector>();
            if (withCallback) detector.OnDetectGroundCallback = () => calls.Add("callback");
        });
        return (detector!, calls);
    }

    /// <summary>
    /// The lower-case row shows that the tag must match in case as well.
    /// </summary>
    [Theory]
    [InlineData(AppConst.TAG_GROUND, true)]
    [InlineData(AppConst.TAG_UNTAGGED, false)]
    [InlineData("Obstacle", false)]
    [InlineData("ground", false)]
    public void LandingOnGroundCallsTheCallbackAndThenTheBreakerOnce(string floorTag, bool reported)
    {
        using var t = new GameTestRuntime();
        PhysicsScene.Floor(tag: floorTag);
        (_, List<string> calls) = Ball();

        t.Frames(60);

        // The ball rests on the floor for the remainder of the second, yet each receiver is called
        // once: continued contact is not a landing.
        Assert.Equal(reported ? ["callback", "shatter Floor"] : [], calls);
    }

    [Fact]
    public void EveryNewLandingIsReported()
    {
        using var t = new GameTestRuntime();
        PhysicsScene.Floor();
        (GroundDetector detector, List<string> calls) = Ball(withBreaker: false);
        t.Frames(60);

        // Lifting the ball back to its starting height ends the contact, so the second fall counts
        // as a new landing.
        detector.GetComponent<Rigidbody>()!.position = new Vector3(0f, 0.3f, 0f);
        t.Frames(60);

        Assert.Equal(["callback", "callback"], calls);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void AnAbsentCallbackOrBreakerIsSkipped(bool withCallback, bool withBreaker)
    {
        using var t = new GameTestRuntime();
        PhysicsScene.Floor();
        (_, List<string> calls) = Ball(withCallback, withBreaker);

        t.Frames(60);

        Assert.Equal(withCallback ? ["callback"] : ["shatter Floor"], calls);
        // Nothing may be logged either, so the absent receiver is passed over silently.
        Assert.Empty(t.Messages);
    }
}
