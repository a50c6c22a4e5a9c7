/*
 * Checks the animator on a small bird whose state machine is built in code: state changes,
 * blending, triggers, clip events, root motion and validation. Each test creates a TestRuntime,
 * gets a fresh object from Bird, sets parameters and steps whole frames of 1/60 s before it looks
 * at the state or the wing. The expected angles and frame counts follow from the clip lengths and
 * keys in Bird, so changing those means recalculating the tests.
 */
namespace Velmora.Engine.Tests.Animation;

using Velmora.Engine.Animation;
using Velmora.Engine.Mathematics;
using Velmora.Engine.Objects;
using Velmora.Engine.Tests.Support;

public class AnimatorTests
{
    /// <summary>
    /// Sits on the same object as the animator. ResetHopInt is private and nothing here calls it
    /// directly, so a rise in hopResets shows that the clip event found the method by its name.
    /// </summary>
    private sealed class Receiver : Behaviour
    {
        public int hopResets;
        private void ResetHopInt() => hopResets++;
    }

    private static AnimationKey Key(float t, float x, float y, float z) => new() { t = t, v = new Vector3(x, y, z) };

    /// <summary>
    /// The threshold matters to comparisons such as Equals; the If and IfNot conditions here leave
    /// it at 0.
    /// </summary>
    private static AnimatorCondition When(string parameter, AnimatorConditionMode mode, float threshold = 0f) =>
        new() { parameter = parameter, mode = mode, threshold = threshold };

    /// <summary>A bird-like object: a wing that flaps in "fly", a hop that moves the root 0.3 m forward and calls ResetHopInt at its end.</summary>
    private static (Animator Animator, Transform Wing, Receiver Receiver) Bird()
    {
        var go = new GameObject("Bird");
        // The object stays inactive until parameters, clips and layers are in place, so the
        // animator comes alive with its whole setup.
        go.SetActive(false);
        var wing = new GameObject("Wing").transform;
        wing.SetParent(go.transform, false);
        // The clips only have rotation keys for the wing, so this offset must survive playback; a
        // test checks that it does.
        wing.localPosition = new Vector3(0.1f, 0f, 0f);
        Receiver receiver = go.AddComponent<Receiver>();
        Animator animator = go.AddComponent<Animator>();
        animator.parameters =
        [
            new() { name = "hop", type = AnimatorParameterType.Int },
            new() { name = "flying", type = AnimatorParameterType.Bool },
            new() { name = "sing", type = AnimatorParameterType.Trigger },
            new() { name = "agitation", type = AnimatorParameterType.Float },
        ];
        // The two idle clips hold the wing at 0 and 40 degrees, which makes a blend readable as an
        // angle. The hop's event lies exactly on the clip's end, the spot where it is easiest to
        // miss or to fire twice.
        animator.clips =
        [
            new() { name = "idle", length = 1f, loop = true, parts = [new() { path = "Wing", rotations = [Key(0, 0, 0, 0)] }] },
            new() { name = "idleAgitated", length = 1f, loop = true, parts = [new() { path = "Wing", rotations = [Key(0, 0, 0, 40)] }] },
            new() { name = "sing", length = 0.5f },
            new()
            {
                name = "fly", length = 0.4f, loop = true,
                parts = [new() { path = "Wing", rotations = [Key(0, 0, 0, 60), Key(0.2f, 0, 0, -60), Key(0.4f, 0, 0, 60)] }],
            },
            new()
            {
                name = "hop", length = 0.3f, rootMotion = new Vector3(0f, 0f, 0.3f),
                events = [new() { time = 0.3f, function = "ResetHopInt" }],
            },
        ];
        // Idle is the hub: fly, Sing and Hop are entered from it and lead back to it. Sing and Hop
        // have no condition on their way out and leave when their clip ends, whereas fly loops
        // until "flying" is false. Durations of 0 keep cross-fades out of the expected poses.
        animator.layers =
        [
            new()
            {
                name = "Base Layer", defaultState = "Idle",
                states =
                [
                    new()
                    {
                        name = "Idle", blendParameter = "agitation",
                        motions = [new() { clip = "idle", threshold = 0f }, new() { clip = "idleAgitated", threshold = 1f }],
                        transitions =
                        [
                            new() { to = "fly", conditions = [When("flying", AnimatorConditionMode.If)], duration = 0f },
                            new() { to = "Sing", conditions = [When("sing", AnimatorConditionMode.If)], duration = 0f },
                            new() { to = "Hop", conditions = [When("hop", AnimatorConditionMode.Equals, 1f)], duration = 0f },
                        ],
                    },
                    new() { name = "Sing", motions = [new() { clip = "sing" }], transitions = [new() { to = "Idle", hasExitTime = true, duration = 0f }] },
                    new() { name = "Hop", motions = [new() { clip = "hop" }], transitions = [new() { to = "Idle", hasExitTime = true, duration = 0f }] },
                    new() { name = "fly", motions = [new() { clip = "fly" }], transitions = [new() { to = "Idle", conditions = [When("flying", AnimatorConditionMode.IfNot)], duration = 0f }] },
                ],
            },
        ];
        go.SetActive(true);
        return (animator, wing, receiver);
    }

    private static bool In(Animator a, string state) => a.GetCurrentAnimatorStateInfo(0).IsName(state);

    [Fact]
    public void ParameterConditionsAndAClipsEndMoveBetweenStatesByFullPath()
    {
        using var t = new TestRuntime();
        (Animator a, Transform wing, _) = Bird();
        t.Frames(1);
        Assert.True(In(a, "Base Layer.Idle"));
        Assert.Equal(Animator.StringToHash("Base Layer.Idle"), a.GetCurrentAnimatorStateInfo(0).fullPathHash);

        a.SetBool("flying", true);
        t.Frames(1);
        Assert.True(In(a, "Base Layer.fly"));
        // One frame turns the wing by 10 degrees, so the tolerance of 1 degree also catches a flap
        // that is one frame early or late.
        t.Frames(3); // 0.05 s into the flap: a quarter of the way from +60 to -60 degrees
        Assert.Equal(30f, wing.localEulerAngles.z, 1f);
        Assert.Equal(new Vector3(0.1f, 0f, 0f), wing.localPosition);

        a.SetBool(Animator.StringToHash("flying"), false);
        t.Frames(1);
        // The short state name is accepted as well as the full path used above.
        Assert.True(In(a, "Idle"));
        // Halfway between the thresholds 0 and 1, the two idle poses weigh the same: 0.5 * 0 + 0.5
        // * 40 = 20 degrees.
        a.SetFloat("agitation", 0.5f);
        t.Frames(1);
        Assert.Equal(20f, wing.localEulerAngles.z, 0.5f);
    }

    [Fact]
    public void ATriggerIsConsumedByTheTransitionItFiresAndWaitsWhileNoneCanUseIt()
    {
        using var t = new TestRuntime();
        (Animator a, _, _) = Bird();
        a.SetBool("flying", true);
        t.Frames(1);
        a.SetTrigger("sing");
        t.Frames(3);
        Assert.True(In(a, "fly"));
        Assert.True(a.GetBool("sing"), "no transition out of fly uses the trigger, so it stays set");

        a.SetBool("flying", false);
        // Two frames for two transitions: fly to Idle, then Idle to Sing on the trigger that was
        // still waiting.
        t.Frames(2);
        Assert.True(In(a, "Sing"));
        Assert.False(a.GetBool("sing"));
        // The sing clip lasts 30 frames. A trigger left set would have started it again by frame
        // 40, and the state would be Sing.
        t.Frames(40);
        Assert.True(In(a, "Idle"), "the sing clip ends and leaves for Idle; the trigger does not fire again");
    }

    [Theory]
    [InlineData(true, 0.3f)]
    [InlineData(false, 0f)]
    public void AHopCallsItsEventByNameAndMovesTheObjectOnlyWithRootMotion(bool rootMotion, float metres)
    {
        using var t = new TestRuntime();
        (Animator a, _, Receiver receiver) = Bird();
        // A quarter turn about y points the object's forward along +x, so the hop must show up in
        // x and leave z at 0. Motion applied in world axes would fail here.
        a.transform.rotation = Quaternion.Euler(0f, 90f, 0f);
        a.applyRootMotion = rootMotion;
        a.SetInteger("hop", 1);
        t.Frames(1);
        Assert.True(In(a, "Hop"));
        a.SetInteger("hop", 0); // as ResetHopInt would; the test's receiver only counts
        // These 30 frames outlast the 18 of the hop. With "hop" still at 1, Idle would start a
        // second one and both the count and the distance would be wrong.
        t.Frames(30);

        Assert.Equal(1, receiver.hopResets);
        Assert.True(In(a, "Idle"));
        Assert.Equal(metres, a.transform.position.x, 3);
        Assert.Equal(0f, a.transform.position.z, 3);
    }

    [Fact]
    public void PlaySwitchesAtOnceAndSpeedZeroFreezesTheClip()
    {
        using var t = new TestRuntime();
        (Animator a, Transform wing, _) = Bird();
        a.Play("Base Layer.fly");
        // Checked before any frame has run: Play changes the state within the call.
        Assert.True(In(a, "fly"));
        t.Frames(3);
        a.speed = 0f;
        Quaternion frozen = wing.localRotation;
        float time = a.GetCurrentAnimatorStateInfo(0).normalizedTime;
        // Ten frames at normal speed would move the flap by 10/24 of its length, so an unchanged
        // time and pose can only come from the speed of 0.
        t.Frames(10);
        Assert.Equal(time, a.GetCurrentAnimatorStateInfo(0).normalizedTime);
        Assert.True(frozen == wing.localRotation);
    }

    [Fact]
    public void UnknownNamesAreReportedOnceAndValidationNamesTheBrokenPiece()
    {
        using var t = new TestRuntime();
        (Animator a, _, _) = Bird();
        // The misspelt name is deliberate. It is set twice to show that the repeat adds no second
        // message.
        a.SetBool("flyng", true);
        a.SetBool("flyng", true);
        a.Play("Base Layer.swim");
        Assert.Single(t.LogSink.Messages, m => m.Contains("no parameter \"flyng\""));
        Assert.Single(t.LogSink.Messages, m => m.Contains("\"Base Layer.swim\""));
        // Null means the setup is sound; the failed calls above have not damaged it.
        Assert.Null(a.Validate());

        a.layers[0].states[0].transitions[0].to = "Flying";
        Assert.Contains("\"Flying\"", a.Validate());
        // The first break is mended before the next is made, so the second message can only be
        // about the missing clip.
        a.layers[0].states[0].transitions[0].to = "fly";
        a.layers[0].states[1].motions[0].clip = "song";
        Assert.Contains("no clip \"song\"", a.Validate());
    }
}
