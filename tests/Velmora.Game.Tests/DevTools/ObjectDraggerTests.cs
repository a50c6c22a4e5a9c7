/*
 * Drags a crate with a scripted pointer and checks where it ends and how its body is switched, by
 * position, by velocity and by a touch anywhere on the screen. Each test builds a runtime, then
 * the crate and camera, and turns world points into pointer positions through that camera. Frames
 * must run between pointer changes, because the dragger acts on input only as frames pass.
 */
namespace Velmora.Game.Tests.DevTools;

using Velmora.Engine.Input;
using Velmora.Engine.Mathematics;
using Velmora.Engine.Objects;
using Velmora.Engine.Physics;
using Velmora.Engine.Rendering;
using Velmora.Engine.Runtime;
using Velmora.Game.DevTools;
using Velmora.Game.Tests.Support;

public sealed class ObjectDraggerTests
{
    /// <summary>
    /// The dragger works only in a debug build; the last test uses the default facts to show it
    /// switched off.
    /// </summary>
    private static GameTestRuntime DebugBuild() => new(app: new ApplicationFacts { IsDebugBuild = true });

    /// <summary>A camera 10 m back looking along +z, and a 1 m crate 2 m in front of the plane z = 0.</summary>
    private static (ObjectDragger dragger, Camera camera) Crate(bool velocity = false, bool screenTouch = false, bool withBody = true)
    {
        var eye = new GameObject("Main Camera") { tag = "MainCamera" };
        eye.transform.position = new Vector3(0f, 0f, -10f);
        Camera camera = eye.AddComponent<Camera>();
        // Filled in by the callback below, which has to run before Build returns.
        ObjectDragger dragger = null!;
        PhysicsScene.Build("Crate", new Vector3(0f, 0f, 2f), go =>
        {
            if (withBody) PhysicsScene.AddBox(go, Vector3.one).useGravity = false;
            else go.AddComponent<BoxCollider>();
            dragger = go.AddComponent<ObjectDragger>();
            dragger.controlRigidbodyVelocity = velocity;
            dragger.screenTouchOperation = screenTouch;
        });
        return (dragger, camera);
    }

    private static Vector2 ScreenOf(Camera camera, Vector3 world)
    {
        // The depth in z is dropped, as a pointer has only x and y.
        Vector3 s = camera.WorldToScreenPoint(world);
        return new Vector2(s.x, s.y);
    }

    [Fact]
    public void DraggingByPositionMovesTheCrateInThePlaneZEqualsZeroUnderThePointer()
    {
        using GameTestRuntime t = DebugBuild();
        (ObjectDragger dragger, Camera camera) = Crate();
        ScriptedInput input = t.Runtime.Input.Scripted;
        Rigidbody body = dragger.GetComponent<Rigidbody>()!;
        t.Frames(1);
        Assert.False(body.isKinematic);

        input.MovePointer(ScreenOf(camera, body.position)); // on the crate's middle
        input.PressPointer();
        t.Frames(1);
        Assert.True(dragger.IsDragging);
        Assert.True(body.isKinematic);
        // The press alone brings the crate from z = 2 to the plane z = 0, before the pointer has
        // moved.
        Assert.Equal(0f, body.position.z, 4);

        // The target lies in the plane z = 0, so the pointer's ray meets the drag plane at this
        // very point.
        input.MovePointer(ScreenOf(camera, new Vector3(1.5f, 0.5f, 0f)));
        t.Frames(2);
        VectorAssert.Near(new Vector3(1.5f, 0.5f, 0f), body.position, 0.05f);

        input.ReleasePointer();
        t.Frames(1);
        Assert.False(dragger.IsDragging);
        Assert.False(body.isKinematic);
    }

    [Fact]
    public void DraggingByVelocityCarriesTheBodyToThePointerInAStepAndStopsItDeadOnRelease()
    {
        using GameTestRuntime t = DebugBuild();
        (ObjectDragger dragger, Camera camera) = Crate(velocity: true);
        ScriptedInput input = t.Runtime.Input.Scripted;
        Rigidbody body = dragger.GetComponent<Rigidbody>()!;
        t.Frames(1);
        // The reverse of dragging by position: here the body is kinematic at rest and simulated
        // during the drag, since a velocity moves only a simulated body.
        Assert.True(body.isKinematic); // at rest

        input.MovePointer(ScreenOf(camera, body.position));
        input.PressPointer();
        t.Frames(1);
        Assert.False(body.isKinematic);
        input.MovePointer(ScreenOf(camera, new Vector3(-1f, 1f, 0f)));
        for (int i = 0; i < 6; i++) t.Frames(1);
        VectorAssert.Near(new Vector3(-1f, 1f, 0f), body.position, 0.1f);

        input.ReleasePointer();
        t.Frames(1);
        Assert.True(body.isKinematic);
        // Checked as well as the kinematic flag, so that no speed from the drag is left over.
        Assert.Equal(Vector3.zero, body.velocity);
    }

    [Fact]
    public void ScreenTouchStartsADragAnywhereAndKeepsTheOffset()
    {
        using GameTestRuntime t = DebugBuild();
        (ObjectDragger dragger, Camera camera) = Crate(screenTouch: true, withBody: false);
        ScriptedInput input = t.Runtime.Input.Scripted;
        dragger.transform.position = new Vector3(1f, 0f, 0f);
        t.Frames(1);

        // The pointer goes down at (-2, -1, 0) with the crate at (1, 0, 0), an offset of (3, 1,
        // 0). Moved to (-1, -1, 0), it should bring the crate to (2, 0, 0).
        input.MovePointer(ScreenOf(camera, new Vector3(-2f, -1f, 0f))); // away from the crate
        input.PressPointer();
        // Lets the drag begin at the first point; moving the pointer sooner would measure the
        // offset from the wrong place.
        t.Frames(2);
        input.MovePointer(ScreenOf(camera, new Vector3(-1f, -1f, 0f)));
        t.Frames(3);

        Assert.True(dragger.IsDragging);
        VectorAssert.Near(new Vector3(2f, 0f, 0f), dragger.transform.position, 0.05f);
    }

    [Fact]
    public void ReleaseBuildsLeaveTheManipulatorsOff()
    {
        using var t = new GameTestRuntime();
        (ObjectDragger dragger, Camera camera) = Crate();
        // Aimed at the crate itself, a press that starts a drag in a debug build.
        t.Runtime.Input.Scripted.MovePointer(ScreenOf(camera, dragger.transform.position));
        t.Runtime.Input.Scripted.PressPointer();
        t.Frames(2);

        Assert.False(dragger.enabled);
        Assert.False(dragger.IsDragging);
    }
}
