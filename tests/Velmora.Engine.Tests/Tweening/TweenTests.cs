/*
 * Checks tweens and sequences end to end, by creating them through Tweens and letting a
 * PhysicsScene run simulated time. The tests read positions, colours, callback counts and
 * Tweens.IsTweening at chosen moments, often halfway, where the expected value is easy to work
 * out. They cover timing, looping, killing, time scale and the removal of tweens when their scene
 * unloads. The scene has to be created before a body or tween, since the engine it runs is what
 * advances them.
 */
namespace Velmora.Engine.Tests.Tweening;

using Velmora.Engine.Mathematics;
using Velmora.Engine.Objects;
using Velmora.Engine.Physics;
using Velmora.Engine.Rendering;
using Velmora.Engine.Runtime;
using Velmora.Engine.Tests.Physics.Support;
using Velmora.Engine.Tweening;

public class TweenTests
{
    /// <summary>
    /// Kinematic and without gravity, the body is not moved by forces or contacts, so a change in
    /// its position comes from the tween.
    /// </summary>
    private static Rigidbody KinematicBox(PhysicsScene scene, Vector3 at, Vector3? size = null)
    {
        Rigidbody body = scene.Box(at, size, gravity: false);
        body.isKinematic = true;
        return body;
    }

    [Fact]
    public void AMoveFollowsItsCurveAndEndsExactlyAtTheTargetOnTime()
    {
        using var scene = new PhysicsScene();
        Rigidbody body = KinematicBox(scene, Vector3.zero);
        int completions = 0;
        Tweens.Move(body, new Vector3(2f, 0f, 0f), 1f).SetEase(Ease.InCubic).OnComplete(() => completions++);

        scene.RunSeconds(0.5);
        // Half of the time gives 0.5 cubed, or 0.125 of the way, so x is near 0.25. The float
        // argument is a tolerance, while the integer 4 further down means decimal places.
        Assert.Equal(2f * 0.125f, body.position.x, 0.02f);
        scene.RunSeconds(0.5);
        Assert.Equal(2f, body.position.x, 4);
        Assert.Equal(1, completions);
        Assert.False(Tweens.IsTweening(body));
        scene.RunSeconds(0.5);
        Assert.Equal(2f, body.position.x, 4);
        // The extra half second shows that a finished tween neither moves the body again nor
        // repeats its completion callback.
        Assert.Equal(1, completions);
    }

    [Fact]
    public void AMovingKinematicBodyPushesADynamicOneAhead()
    {
        using var scene = new PhysicsScene();
        scene.Floor();
        Rigidbody leaf = KinematicBox(scene, new Vector3(0f, 1f, 0f), new Vector3(0.1f, 2f, 2f));
        Rigidbody crate = scene.Box(new Vector3(0.6f, 0.25f, 0f), new Vector3(0.5f, 0.5f, 0.5f));
        // Gives the crate time to settle on the floor before it is pushed.
        scene.RunSeconds(0.5);
        Tweens.Move(leaf, new Vector3(2f, 1f, 0f), 1f);
        scene.RunSeconds(1.2);
        Assert.Equal(2f, leaf.position.x, 3);
        // The leaf's front face ends at 2 + 0.05, and a crate of half width 0.25 touching it has
        // its centre at 2.3. The limit of 2.2 leaves some room for overlap or tilt.
        Assert.True(crate.position.x > 2.2f, $"the crate stays ahead of the leaf, at {crate.position.x}");
    }

    [Fact]
    public void SequenceCallbacksRunOnceEachAtTheirTimesInOrder()
    {
        using var scene = new PhysicsScene();
        var owner = new GameObject("owner");
        var calls = new List<(string What, float At)>();
        // Inserted out of time order on purpose: callbacks fire by time, and two at the same time
        // fire in the order they were inserted.
        Tweens.NewSequence(owner)
            .InsertCallback(0.7f, () => calls.Add(("late", Time.time)))
            .InsertCallback(0.3f, () => calls.Add(("early", Time.time)))
            .InsertCallback(0.3f, () => calls.Add(("early2", Time.time)));
        scene.RunSeconds(2.0);
        Assert.Equal(["early", "early2", "late"], calls.Select(c => c.What));
        // A callback fires in the first frame that reaches its time, so it can be up to one frame
        // of 1/60 second late; 1e-4 allows for float rounding.
        Assert.InRange(calls[0].At, 0.3f, 0.3f + 1f / 60f + 1e-4f);
        Assert.InRange(calls[2].At, 0.7f, 0.7f + 1f / 60f + 1e-4f);
    }

    [Fact]
    public void APhysicsStepSequenceFiresInTheStepThatReachesItsTime()
    {
        using var scene = new PhysicsScene();
        var owner = new GameObject("owner");
        bool inStep = false;
        float at = 0f;
        // With PhysicsStep the callback runs inside the fixed step, so it sees the fixed time of
        // the step that reached 1 second and not that of a later frame.
        Tweens.NewSequence(owner).InsertCallback(1f, () => (inStep, at) = (Time.inFixedTimeStep, Time.fixedTime)).SetUpdate(TweenUpdate.PhysicsStep);
        scene.RunSeconds(1.1);
        Assert.True(inStep);
        Assert.Equal(1f, at, 4);
    }

    [Fact]
    public void RestartLoopsRunEachPassAndCompleteOnceAfterTheLast()
    {
        using var scene = new PhysicsScene();
        var owner = new GameObject("owner");
        int ticks = 0, completions = 0;
        Tweens.NewSequence(owner).InsertCallback(0.25f, () => ticks++).SetLoops(3).OnComplete(() => completions++);
        scene.RunSeconds(0.6);
        // The only callback sets the pass length to 0.25 seconds, so passes end at 0.25, 0.5 and
        // 0.75. At 0.6 two have fired and the sequence is not yet complete.
        Assert.Equal(2, ticks);
        Assert.Equal(0, completions);
        scene.RunSeconds(1.0);
        Assert.Equal(3, ticks);
        Assert.Equal(1, completions);
    }

    [Fact]
    public void AYoyoMoveGoesThereAndBackAndOneLoopingForEverNeverCompletes()
    {
        using var scene = new PhysicsScene();
        Rigidbody twice = KinematicBox(scene, Vector3.zero);
        Rigidbody forever = KinematicBox(scene, new Vector3(0f, 0f, 5f));
        bool twiceDone = false, foreverDone = false;
        // Each Yoyo pass takes 0.5 seconds: out to x = 1, then back to 0 at 1 second. Completion
        // therefore comes with the body at its starting point.
        Tweens.Move(twice, new Vector3(1f, 0f, 0f), 0.5f).SetLoops(2, LoopType.Yoyo).OnComplete(() => twiceDone = true);
        Tweens.Move(forever, new Vector3(1f, 0f, 5f), 0.5f).SetLoops(-1, LoopType.Yoyo).OnComplete(() => foreverDone = true);

        scene.RunSeconds(0.5);
        Assert.Equal(1f, twice.position.x, 3);
        scene.RunSeconds(0.25);
        Assert.InRange(twice.position.x, 0.45f, 0.55f);
        scene.RunSeconds(0.25);
        Assert.Equal(0f, twice.position.x, 3);
        Assert.True(twiceDone);

        scene.RunSeconds(10.25);
        // 11.25 seconds have passed in all. A round trip takes 1 second, so the body is 0.25
        // seconds into an outward pass of 0.5, at about half way.
        Assert.InRange(forever.position.x, 0.45f, 0.55f);
        Assert.False(foreverDone);
        Assert.True(Tweens.IsTweening(forever));
    }

    [Fact]
    public void KillingATargetLeavesItWhereItStandsWithoutCompletingAndSparesOthers()
    {
        using var scene = new PhysicsScene();
        Rigidbody killed = KinematicBox(scene, Vector3.zero);
        Rigidbody other = KinematicBox(scene, new Vector3(0f, 0f, 5f));
        bool completed = false;
        Tweens.Move(killed, new Vector3(2f, 0f, 0f), 1f).OnComplete(() => completed = true);
        Tweens.Move(killed, new Vector3(0f, 2f, 0f), 1f);
        Tweens.Move(other, new Vector3(2f, 0f, 5f), 1f);
        scene.RunSeconds(0.5);

        // Kill returns how many tweens it ended. Both moves of this body count, and the second
        // call further down finds none left.
        Assert.Equal(2, Tweens.Kill(killed));
        Vector3 stoppedAt = killed.position;
        scene.RunSeconds(1.0);
        Assert.Equal(stoppedAt, killed.position);
        Assert.False(completed);
        Assert.Equal(2f, other.position.x, 3);
        Assert.Equal(0, Tweens.Kill(killed));
    }

    [Fact]
    public void TimeScaleSlowsAndPausesTweensOfBothUpdates()
    {
        using var scene = new PhysicsScene();
        Rigidbody body = KinematicBox(scene, Vector3.zero);
        var material = new Material { color = Color.black };
        var owner = new GameObject("owner");
        Tweens.Move(body, new Vector3(1f, 0f, 0f), 1f);
        Tweens.MaterialColor(material, Color.white, 1f, owner);

        Time.timeScale = 0f;
        // RunSeconds counts unscaled time, so it still ends at a time scale of 0 while the tweens
        // stand still.
        scene.RunSeconds(1.0);
        Assert.Equal(0f, body.position.x, 4);
        Assert.Equal(0f, material.color.r, 4);

        Time.timeScale = 0.5f;
        scene.RunSeconds(1.0);
        // One second at half scale is 0.5 seconds of tween time, and the paused second added
        // nothing, so both tweens are half done.
        Assert.Equal(0.5f, body.position.x, 2);
        Assert.Equal(0.5f, material.color.r, 2);
    }

    [Fact]
    public void ColoursOfAMaterialAndALightBlendToTheirTargets()
    {
        using var scene = new PhysicsScene();
        var owner = new GameObject("lamp");
        Light light = owner.AddComponent<Light>();
        light.color = Color.black;
        var material = new Material { color = new Color(1f, 0f, 0f) };
        Tweens.LightColor(light, new Color(0f, 1f, 0f), 1f).SetEase(Ease.InOutSine);
        Tweens.MaterialColor(material, new Color(0f, 0f, 1f, 0f), 1f, owner);

        scene.RunSeconds(0.5);
        Assert.Equal(0.5f, light.color.g, 2);
        Assert.Equal(0.5f, material.color.b, 2);
        // The starting colour has the default alpha of 1 and the target has 0, so alpha blends
        // along with the other channels.
        Assert.Equal(0.5f, material.color.a, 2);
        // Runs 0.05 seconds past the end, so the exact comparisons below see the final colours and
        // not a last partial step.
        scene.RunSeconds(0.55);
        Assert.Equal(new Color(0f, 1f, 0f), light.color);
        Assert.Equal(new Color(0f, 0f, 1f, 0f), material.color);
    }

    [Fact]
    public void NoTweenOfASceneRunsOnceTheSceneHasUnloaded()
    {
        using var scene = new PhysicsScene();
        EngineRuntime runtime = scene.Runtime;
        Rigidbody? body = null;
        bool called = false;
        runtime.Scenes.RegisterCodeScene("Doors", _ =>
        {
            var owner = new GameObject("timer");
            body = KinematicBox(scene, Vector3.zero);
            // Loops without end, so this tween can leave the count only by being removed.
            Tweens.Move(body, new Vector3(1f, 0f, 0f), 5f).SetLoops(-1);
            Tweens.NewSequence(owner).InsertCallback(1f, () => called = true);
            // A material does not belong to a scene, so the owner object is what ties this tween
            // to the scene's life.
            Tweens.MaterialColor(new Material(), Color.red, 5f, owner);
        });
        runtime.Scenes.RegisterCodeScene("Empty", _ => { });
        runtime.Scenes.RequestLoad("Doors");
        scene.RunSeconds(0.5);
        Assert.Equal(3, runtime.Tweens.Count);

        runtime.Scenes.RequestLoad("Empty");
        // The requested load takes effect within a single frame, and the old scene's tweens must
        // be gone by its end.
        scene.Test.Frames(1);
        Assert.Equal(0, runtime.Tweens.Count);
        // Carries time past the callback's 1 second mark, so a sequence that had survived the
        // unload would have set the flag.
        scene.RunSeconds(1.0);
        Assert.False(called);
    }
}
