/*
 * Checks rendering from within rendering, as a mirror or water surface needs it, and a view matrix
 * set by hand. During a frame the main camera tells the visible objects that they will be drawn,
 * and Mirror uses that moment to render a second camera into a texture. Camera.current tells the
 * behaviours which camera is asking, and the recorded calls show in which order the two views were
 * drawn.
 */
namespace Velmora.Engine.Tests.Rendering;

using Velmora.Engine.Mathematics;
using Velmora.Engine.Objects;
using Velmora.Engine.Rendering;

public sealed class MirrorRenderingTests
{
    /// <summary>Draws a mirror camera's view from inside the main camera's, as a reflecting surface does.</summary>
    private sealed class Mirror : Behaviour
    {
        public Camera? mirrorCamera;
        public readonly List<Camera?> seenBy = new();

        protected override void OnWillRenderObject()
        {
            seenBy.Add(Camera.current);
            // The mirror camera also notifies what it sees. Without this check a surface visible
            // to it would render it again from inside its own render, without end.
            if (mirrorCamera is null || Camera.current == mirrorCamera) return;
            // The flag goes into the setup of the nested view, so it must be set before Render and
            // cleared before the main view is set up.
            GL.invertCulling = true;
            mirrorCamera.Render();
            GL.invertCulling = false;
        }
    }

    private sealed class Witness : Behaviour
    {
        public readonly List<Camera?> seenBy = new();
        protected override void OnWillRenderObject() => seenBy.Add(Camera.current);
    }

    [Fact]
    public void A_camera_rendered_on_demand_draws_into_its_texture_mirrored_before_the_view_that_asked_for_it()
    {
        using var test = new RecordingRuntime();
        Camera main = RenderTestScene.AddCamera(new Vector3(0f, 2f, -6f), Vector3.zero);
        Camera mirrorCamera = RenderTestScene.AddCamera(new Vector3(0f, -2f, -6f), Vector3.zero);
        // Disabled, it takes no turn of its own in the frame and draws only when Mirror calls
        // Render; otherwise a third view would be recorded.
        mirrorCamera.enabled = false;
        var target = new RenderTexture(64, 32);
        mirrorCamera.targetTexture = target;
        const int MirrorLayer = 10;
        // Clears bit 10 of the mask and leaves the other layers as they were.
        mirrorCamera.cullingMask &= ~(1 << MirrorLayer);

        MeshRenderer lake = RenderTestScene.AddShape("Plane", Vector3.zero, Material.Lit(Color.blue));
        lake.gameObject.layer = MirrorLayer;
        Mirror mirror = lake.gameObject.AddComponent<Mirror>();
        mirror.mirrorCamera = mirrorCamera;
        Witness tree = RenderTestScene.AddShape("Box", new Vector3(0f, 1f, 2f), Material.Lit(Color.green)).gameObject.AddComponent<Witness>();

        test.Frame();

        var views = test.Backend.Of<RecordingRenderBackend.View>().Select(v => v.Setup).ToList();
        Assert.Equal(2, views.Count);
        // The nested view comes first because objects are notified before the main view begins, so
        // the texture is ready when the main view uses it.
        Assert.Same(target, views[0].Target);
        Assert.True(views[0].InvertCulling);
        Assert.Null(views[1].Target);
        Assert.False(views[1].InvertCulling);

        Assert.Equal([main], mirror.seenBy);   // the mirror camera leaves out the mirror's layer
        // Sorting by a bool puts false first, so main leads whichever camera asked first; the test
        // fixes who asked, not the order.
        Assert.Equal([main, mirrorCamera], tree.seenBy.OrderBy(c => c == mirrorCamera));
        Assert.Null(Camera.current);
        // Stops at the first view with another target, which leaves just the draws made into the
        // texture.
        var mirrorDraws = test.Backend.Calls.TakeWhile(c => c is not RecordingRenderBackend.View || ReferenceEquals(((RecordingRenderBackend.View)c).Setup.Target, target))
            .OfType<RecordingRenderBackend.MeshDraw>().ToList();
        Assert.Single(mirrorDraws);   // the tree alone
    }

    [Fact]
    public void A_view_matrix_set_from_outside_moves_the_eye_until_it_is_reset()
    {
        using var test = new RecordingRuntime();
        Camera camera = RenderTestScene.AddCamera(new Vector3(0f, 3f, -5f), Vector3.zero);
        // A scale of -1 on y. Multiplied on the right, it acts on world points before the camera's
        // own matrix does, so the eye at height 3 ends up at -3.
        var mirrorY = new Matrix4x4 { m00 = 1f, m11 = -1f, m22 = 1f, m33 = 1f };

        camera.worldToCameraMatrix = camera.worldToCameraMatrix * mirrorY;
        RenderTestScene.AssertNear(new Vector3(0f, -3f, -5f), camera.viewPosition);

        camera.ResetWorldToCameraMatrix();
        RenderTestScene.AssertNear(new Vector3(0f, 3f, -5f), camera.viewPosition);
    }
}
