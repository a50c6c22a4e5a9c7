/*
 * Checks a door that opens when parts of the character enter its trigger and closes when the last
 * one has left. Door builds a rig with two leaves, and the tests move kinematic bodies in and out
 * by setting their positions, run frames, then read the trick's state. Timing carries the cases:
 * Step is short enough to land inside a move, while the longer runs outlast it. The last test cuts
 * a leaf during a close to show that the leaves and the state advance separately.
 */
namespace Velmora.Game.Tests.Course;

using Velmora.Engine.Geometry.Slicing;
using Velmora.Engine.Mathematics;
using Velmora.Engine.Objects;
using Velmora.Engine.Physics;
using Velmora.Engine.Rendering;
using Velmora.Engine.Tweening;
using Velmora.Game.Course;
using Velmora.Game.Tests.Support;

public class AutomaticDoorTrickTests
{
    /// <summary>
    /// The leaves stand at local x -1 and 1 and travel 0.9, so they close to -0.1 and 0.1. The
    /// default moves of 0.4 s fit inside the 0.5 s runs of the tests.
    /// </summary>
    private static DoorRig<AutomaticDoorTrick> Door(bool closeOnStart = true, bool openOnClosed = false, float close = 0.4f, float open = 0.4f) =>
        new([-1f, 1f], trick =>
        {
            trick.closeDeltaX = 0.9f;
            trick.closeDuration = close;
            trick.openDuration = open;
            trick.closeOnStart = closeOnStart;
            trick.openOnClosed = openOnClosed;
        });

    /// <summary>
    /// Three frames last 0.05 s, at least two physics steps, so the trigger sees a moved body while
    /// a move of 0.4 s is still under way.
    /// </summary>
    private static void Step(GameTestRuntime t) => t.Frames(3);

    [Fact]
    public void SeveralBodyPartsCountOnceEachAndOnlyTheLastToLeaveClosesTheDoor()
    {
        using var t = new GameTestRuntime();
        var door = Door();
        Rigidbody[] parts = [DoorRig<AutomaticDoorTrick>.BodyPart("Foot"), DoorRig<AutomaticDoorTrick>.BodyPart("Shin"), DoorRig<AutomaticDoorTrick>.BodyPart("Hand")];
        t.Host.RunSeconds(0.5);
        Assert.Equal(ClosureTrick.State.Closed, door.Trick.CurrentState);

        parts[0].position = DoorRig<AutomaticDoorTrick>.Inside(0);
        Step(t);
        Assert.Equal(ClosureTrick.State.BeingOpened, door.Trick.CurrentState);
        parts[1].position = DoorRig<AutomaticDoorTrick>.Inside(1);
        parts[2].position = DoorRig<AutomaticDoorTrick>.Inside(2);
        t.Host.RunSeconds(0.5);
        Assert.Equal(ClosureTrick.State.Standby, door.Trick.CurrentState);

        // The first part to enter leaves, but the shin only shifts to another place inside, so one
        // part remains and the door must stay open.
        parts[0].position = DoorRig<AutomaticDoorTrick>.Outside;
        parts[2].position = DoorRig<AutomaticDoorTrick>.Outside;
        parts[1].position = DoorRig<AutomaticDoorTrick>.Inside(3);
        t.Host.RunSeconds(0.5);
        Assert.Equal(ClosureTrick.State.Standby, door.Trick.CurrentState);

        parts[1].position = DoorRig<AutomaticDoorTrick>.Outside;
        Step(t);
        Assert.Equal(ClosureTrick.State.BeingClosed, door.Trick.CurrentState);
    }

    [Fact]
    public void PartsNotOfTheCharacterNeitherOpenNorCount()
    {
        using var t = new GameTestRuntime();
        var door = Door();
        // The crate is a kinematic sphere that moves just as the body parts do, but it is not made
        // with BodyPart, so only its not belonging to the character can keep the door shut.
        Rigidbody crate = PhysicsScene.Build("Crate", DoorRig<AutomaticDoorTrick>.Outside, go => PhysicsScene.AddSphere(go, 0.1f).isKinematic = true).GetComponent<Rigidbody>()!;
        t.Host.RunSeconds(0.5);
        crate.position = DoorRig<AutomaticDoorTrick>.Inside(0);
        t.Host.RunSeconds(0.5);
        Assert.Equal(ClosureTrick.State.Closed, door.Trick.CurrentState);
    }

    [Theory]
    [InlineData(false, ClosureTrick.State.Closed)]
    [InlineData(true, ClosureTrick.State.Standby)]
    public void EnteringWhileTheDoorClosesLeavesItClosedUnlessItOpensOnClosed(bool openOnClosed, ClosureTrick.State after)
    {
        using var t = new GameTestRuntime();
        var door = Door(closeOnStart: false, openOnClosed: openOnClosed);
        Rigidbody foot = DoorRig<AutomaticDoorTrick>.BodyPart("Foot");
        t.Frames(1);
        door.Trick.StartClosing();
        foot.position = DoorRig<AutomaticDoorTrick>.Inside(0);
        Step(t);
        Assert.Equal(ClosureTrick.State.BeingClosed, door.Trick.CurrentState);

        // The run covers the rest of the 0.4 s close and a 0.4 s reopening. A part that came in
        // during the close does not open the door afterwards; only openOnClosed does.
        t.Host.RunSeconds(1.5);
        Assert.Equal(after, door.Trick.CurrentState);
    }

    [Fact]
    public void LeavingWhileTheDoorStillOpensLeavesItOpen()
    {
        using var t = new GameTestRuntime();
        // Opening takes 1 s, so the foot, gone again after about 0.05 s, leaves in the middle of
        // it.
        var door = Door(open: 1f);
        Rigidbody foot = DoorRig<AutomaticDoorTrick>.BodyPart("Foot");
        t.Host.RunSeconds(0.5);
        foot.position = DoorRig<AutomaticDoorTrick>.Inside(0);
        Step(t);
        foot.position = DoorRig<AutomaticDoorTrick>.Outside;
        Step(t);
        Assert.Equal(ClosureTrick.State.BeingOpened, door.Trick.CurrentState);

        t.Host.RunSeconds(2.0);
        Assert.Equal(ClosureTrick.State.Standby, door.Trick.CurrentState);
        // Back at its open place of x = -1: no close followed the opening, although the trigger
        // was empty by then.
        Assert.Equal(-1f, door.LocalOf(0).x, 3);
    }

    [Fact]
    public void ABrokenLeafStopsTheOtherWhereItStandsWhileTheStateStillAdvances()
    {
        using var t = new GameTestRuntime();
        var door = Door(closeOnStart: false, close: 1f);
        GameObject glass = door.Leaves[1].gameObject;
        glass.AddComponent<MeshFilter>().sharedMesh = PrimitiveMeshes.Box();
        glass.AddComponent<MeshRenderer>();
        glass.AddComponent<ObjectSlicer>();
        glass.AddComponent<ObjectBrokenDetector>();
        t.Frames(1);
        door.Trick.StartClosing();
        t.Host.RunSeconds(0.5);

        Vector3 at = door.Leaves[1].position;
        bool cut = false;
        // A level plane through the leaf's own position, so the cut is sure to pass through the
        // glass.
        glass.GetComponent<ObjectSlicer>()!.Slice(new Plane(Vector3.up, -at.y), Sliceable.NewSliceId(), result => cut = result.Sliced);
        t.Frames(1);
        Vector3 stopped = door.Leaves[0].position;

        t.Host.RunSeconds(1.0);
        Assert.True(cut);
        Assert.Equal(ClosureTrick.State.Closed, door.Trick.CurrentState);
        VectorAssert.Near(stopped, door.Leaves[0].position, 1e-4f);
        // Halfway through the 1 s close the leaf is near -1 + 0.45 = -0.55; the wide range allows
        // for easing and for the frame in which the stop takes effect.
        Assert.InRange(door.LocalOf(0).x, -0.8f, -0.3f);
        Assert.False(Tweens.IsTweening(door.Leaves[1]));
    }
}
