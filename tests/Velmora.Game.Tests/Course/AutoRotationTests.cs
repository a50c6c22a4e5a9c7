/*
 * Checks platforms that turn a target about themselves, by playing a small scene frame by frame
 * and reading the target back. A test opens a GameTestRuntime, has Platform build the node,
 * trigger and target, then advances time and compares yaw, direction or hum pitch with worked
 * values. The sequence test moves kinematic spheres through the trigger with PassThrough, because
 * a collider that leaves is what moves the sequence on. The index test only sets properties, and
 * the yaw change test calls a static method without a scene.
 */
namespace Velmora.Game.Tests.Course;

using Velmora.Engine.Audio;
using Velmora.Engine.Mathematics;
using Velmora.Engine.Objects;
using Velmora.Engine.Physics;
using Velmora.Game.Course;
using Velmora.Game.Tests.Support;
using static Velmora.Game.Course.AutoRotation;

public class AutoRotationTests
{
    /// <summary>A platform node at (0, 0, 0) with a trigger volume 2 m across and its target 1 m ahead of it.</summary>
    private static T Platform<T>(Action<T> settings, bool withAudio = false) where T : AutoRotation
    {
        // The target stands off the axis, so a turn about the node shows in its position as well
        // as in its yaw.
        GameObject target = PhysicsScene.Build("Disc", new Vector3(0f, 0f, 1f), _ => { });
        T? platform = null;
        PhysicsScene.Build("Platform", Vector3.zero, go =>
        {
            go.AddComponent<BoxCollider>().isTrigger = true;
            go.transform.localScale = new Vector3(2f, 2f, 2f);
            if (withAudio)
            {
                AudioSource source = go.AddComponent<AudioSource>();
                source.clip = BuiltInSounds.Get(BuiltInSounds.MotorHum);
                source.loop = true;
                source.playOnAwake = false;
            }
            platform = go.AddComponent<T>();
            platform.targetObject = target;
            if (platform is AutoRotationWithAudio hum) hum.audioSource = go.GetComponent<AudioSource>();
            settings(platform);
        });
        return platform!;
    }

    /// <summary>
    /// DeltaAngle makes the yaw signed: an Euler angle of 359.4° reads as -0.6°, so an
    /// anticlockwise turn compares as a negative number.
    /// </summary>
    private static float Yaw(AutoRotation platform) => Mathf.DeltaAngle(0f, platform.targetObject!.transform.eulerAngles.y);

    /// <summary>Runs frames until the target has turned (one physics step, as frames are shorter than a step).</summary>
    private static void FirstTurn(GameTestRuntime t, AutoRotation platform) => t.Host.RunUntil(() => Yaw(platform) != 0f, 0.5);

    [Theory]
    [InlineData(RotationDirection.Clockwise, 0.6f)]
    [InlineData(RotationDirection.Anticlockwise, -0.6f)]
    public void ThirtyDegreesASecondTurnTheTargetAboutTheNodeBy0Point6DegreesAStep(RotationDirection direction, float degrees)
    {
        using var t = new GameTestRuntime();
        AutoRotation platform = Platform<AutoRotation>(p => { p.accel = 30f; p.playOnAwake = true; p.initialDirection = direction; });

        FirstTurn(t, platform);

        // A physics step of 0.02 s at 30° a second gives 30 * 0.02 = 0.6°, with clockwise as the
        // positive sense.
        Assert.Equal(degrees, Yaw(platform), 1e-3f);
        Vector3 expected = Quaternion.AngleAxis(degrees, Vector3.up) * Vector3.forward;
        VectorAssert.Near(expected, platform.targetObject!.transform.position, 1e-4f);
    }

    /// <summary>Moves a small kinematic part into the trigger and out again.</summary>
    private static void PassThrough(GameTestRuntime t, params Rigidbody[] parts)
    {
        foreach (Rigidbody part in parts) part.position = new Vector3(0f, 0.5f, 0f);
        // Four frames of 1/60 s last about 0.067 s, which holds at least three physics steps of
        // 0.02 s, enough for the trigger to notice the move.
        t.Frames(4);
        foreach (Rigidbody part in parts) part.position = new Vector3(0f, 0.5f, 10f);
        t.Frames(4);
    }

    private static Rigidbody Part(string name) =>
        PhysicsScene.Build(name, new Vector3(0f, 0.5f, 10f), go => PhysicsScene.AddSphere(go, 0.1f).isKinematic = true).GetComponent<Rigidbody>()!;

    [Fact]
    public void ASequenceLeftStraightRightMovesOnWithEveryColliderThatLeaves()
    {
        using var t = new GameTestRuntime();
        AutoRotation platform = Platform<AutoRotation>(p =>
        {
            p.accel = 20f;
            p.isSequential = true;
            p.sequenceList = [BranchType.Left, BranchType.Straight, BranchType.Right];
        });
        Rigidbody foot = Part("Foot"), item = Part("Cup");
        t.Frames(2);
        (bool, RotationDirection) State() => (platform.IsRotating, platform.Direction);

        Assert.Equal((true, RotationDirection.Anticlockwise), State());
        PassThrough(t, foot);
        Assert.Equal((false, RotationDirection.None), State());
        PassThrough(t, item);
        Assert.Equal((true, RotationDirection.Clockwise), State());
        // Two colliders leaving together count as two moves: from Right at index 2 the sequence
        // wraps to Left at 0 and goes on to Straight at 1.
        PassThrough(t, foot, item);
        Assert.Equal((false, RotationDirection.None), State());
        Assert.Equal(1, platform.SequentialIndex);
    }

    [Fact]
    public void TheIndexWrapsWithTheListAndAnEmptyOrNegativeOneIsNoBranch()
    {
        using var t = new GameTestRuntime();
        AutoRotation platform = Platform<AutoRotation>(p => p.sequenceList = [BranchType.Left, BranchType.Right, BranchType.Straight]);

        // Index 4 in a list of three wraps to 4 - 3 = 1, which is Right.
        platform.SequentialIndex = 4;
        Assert.Equal(BranchType.Right, platform.GetCurrentBranchType());
        platform.SequentialIndex = -1;
        Assert.Equal(BranchType.Invalid, platform.GetCurrentBranchType());
        platform.sequenceList = [];
        // With nothing to index, a set value of 2 reads back as -1 and the direction is None.
        platform.SequentialIndex = 2;
        Assert.Equal(-1, platform.SequentialIndex);
        Assert.Equal(RotationDirection.None, platform.GetDirectionWithCurrentBranchType());
    }

    [Fact]
    public void ASpeedRaisedFromOutsideDampsBackToTheStartingSpeed()
    {
        using var t = new GameTestRuntime();
        AutoRotation platform = Platform<AutoRotation>(p => { p.accel = 30f; p.dampingRate = 1f; p.playOnAwake = true; });
        // The speed is raised only after the platform was built with 30, so 30 remains the
        // starting speed that damping returns to.
        platform.accel = 90f;

        FirstTurn(t, platform);
        // One step takes off excess * rate * step: 90 - (90 - 30) * 1 * 0.02 = 88.8. Ten seconds
        // are about 500 steps, and 60 * 0.98^500 leaves less than 0.01 of the excess.
        Assert.Equal(90f - 60f * 0.02f, platform.accel, 1e-3f);
        t.Host.RunSeconds(10);
        Assert.Equal(30f, platform.accel, 0.01f);

        platform.accel = 60f;
        // Setting a direction drops the excess speed at once, with no frame in between.
        platform.Direction = RotationDirection.Anticlockwise;
        Assert.Equal(30f, platform.accel);
    }

    [Theory]
    [InlineData(359f, 1f, 2f)]
    [InlineData(1f, 359f, -2f)]
    [InlineData(10f, 40f, 30f)]
    public void TheHumMeasuresTheTurnTheShortWayRound(float from, float to, float change)
    {
        Assert.Equal(change, AutoRotationWithAudio.YawChange(from, to), 1e-4f);
    }

    [Fact]
    public void TheHummingPlatformTurnsClockwiseWhateverItIsAskedAndItsPitchFollowsItsSpeed()
    {
        using var t = new GameTestRuntime();
        AutoRotationWithAudio platform = Platform<AutoRotationWithAudio>(p =>
        {
            p.accel = 30f;
            p.playOnAwake = true;
            p.initialDirection = RotationDirection.Anticlockwise;
        }, withAudio: true);
        AudioSource hum = platform.audioSource!;

        t.Host.RunSeconds(1.0);
        Assert.Equal(RotationDirection.Clockwise, platform.Direction);
        Assert.InRange(Yaw(platform), 28f, 31f);
        Assert.True(hum.isPlaying);
        // Thirty frames last 0.5 s and hold 25 physics steps, so the average is 25 * 1.2 / 30 = 1.
        float[] pitches = [.. Enumerable.Range(0, 30).Select(_ => { t.Frames(1); return hum.pitch; })];
        // Frames of 1/60 s see one step of 0.6° or none: 1.2 or 0, averaging 1 at the starting speed.
        Assert.All(pitches, p => Assert.Contains(p, new[] { 0f, 1.2f }));
        Assert.Equal(1f, pitches.Average(), 0.1f);

        platform.StopRotation();
        // The pitch follows the yaw change seen between frames, so frames must pass without a turn
        // before it reads 0.
        t.Frames(3);
        Assert.Equal(0f, hum.pitch);
        Assert.False(hum.isPlaying);
        platform.StartRotation(RotationDirection.Anticlockwise);
        Assert.True(hum.isPlaying);
        Assert.Equal(RotationDirection.Clockwise, platform.Direction);
    }
}
