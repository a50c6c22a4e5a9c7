/*
 * Checks what the render system sends to the backend in a frame: which renderers are drawn, in
 * which order, with what lighting, and how debug lines and blob shadows join in. Most tests build
 * a small scene, run a frame and read the recorded views and mesh draws. Two tests draw nothing
 * and check that a renderer's own material and mesh are separate from the shared ones.
 */
namespace Velmora.Engine.Tests.Rendering;

using Velmora.Engine.Mathematics;
using Velmora.Engine.Objects;
using Velmora.Engine.Rendering;

public sealed class RenderSystemTests
{
    private sealed class RenderCounter : Behaviour
    {
        public int calls;
        protected override void OnWillRenderObject() => calls++;
    }

    /// <summary>
    /// Calls Material.Lit at every read, so a test whose shapes must share one material reads it
    /// once into a local.
    /// </summary>
    private static Material Red => Material.Lit(Color.red, "red");

    [Fact]
    public void Only_live_renderers_in_view_and_on_the_culling_mask_are_drawn_and_told_first()
    {
        using var test = new RecordingRuntime();
        Camera camera = RenderTestScene.AddCamera(new Vector3(0f, 1f, -10f), new Vector3(0f, 1f, 0f));
        // All layers but number 5, on which one of the boxes is put below.
        camera.cullingMask = ~(1 << 5);
        MeshRenderer visible = RenderTestScene.AddShape("Box", Vector3.zero, Red);
        MeshRenderer behind = RenderTestScene.AddShape("Box", new Vector3(0f, 1f, -20f), Red);
        MeshRenderer hiddenLayer = RenderTestScene.AddShape("Box", Vector3.zero, Red);
        hiddenLayer.gameObject.layer = 5;
        MeshRenderer disabled = RenderTestScene.AddShape("Box", Vector3.zero, Red);
        disabled.enabled = false;
        // The counters keep the order of the array, so the expected [1, 0, 0, 0] reads as visible,
        // behind, hidden layer, disabled.
        var counters = new[] { visible, behind, hiddenLayer, disabled }.Select(r => r.gameObject.AddComponent<RenderCounter>()).ToArray();

        test.Frame();

        // The box at z = -20 lies behind the camera, which stands at -10 and looks towards +z. The
        // other two are in view and drop out through their layer and their enabled flag.
        Assert.Single(test.Backend.Of<RecordingRenderBackend.MeshDraw>());
        Assert.Equal([1, 0, 0, 0], counters.Select(c => c.calls));
        Assert.True(visible.isVisible);
        Assert.False(behind.isVisible);
    }

    [Fact]
    public void A_behaviour_that_disables_its_renderer_when_told_keeps_it_from_being_drawn()
    {
        using var test = new RecordingRuntime();
        RenderTestScene.AddCamera(new Vector3(0f, 1f, -10f), Vector3.zero);
        MeshRenderer r = RenderTestScene.AddShape("Box", Vector3.zero, Red);
        r.gameObject.AddComponent<HideOnRender>();

        test.Frame();

        // The renderer passed the visibility test, or it would not have been told, so its enabled
        // flag must be looked at again after the notification.
        Assert.Empty(test.Backend.Of<RecordingRenderBackend.MeshDraw>());
    }

    private sealed class HideOnRender : Behaviour
    {
        /// <summary>
        /// Needs a Renderer on the same object; without one this throws.
        /// </summary>
        protected override void OnWillRenderObject() => GetComponent<Renderer>()!.enabled = false;
    }

    [Fact]
    public void Cameras_draw_in_depth_order_with_blended_surfaces_last_and_far_to_near()
    {
        using var test = new RecordingRuntime();
        Camera back = RenderTestScene.AddCamera(new Vector3(0f, 1f, -10f), Vector3.zero);
        // Lower depth draws first. The camera created first gets the higher depth, so drawing in
        // order of creation would fail the test.
        back.depth = 1f;
        Camera front = new GameObject("Overlay camera").AddComponent<Camera>();
        front.transform.position = new Vector3(0f, 1f, -10f);
        front.depth = -1f;
        // Also serves to tell the two views apart in the recorded calls.
        front.clearFlags = CameraClearFlags.Depth;
        Material glass = Material.Lit(new Color(1f, 1f, 1f, 0.5f), "glass");
        glass.renderQueue = Material.TransparentQueue;
        // The near sphere is added before the far one and both before the opaque box, the reverse
        // of the order in which they must be drawn.
        RenderTestScene.AddShape("Sphere", new Vector3(0f, 0f, -2f), glass);
        RenderTestScene.AddShape("Sphere", new Vector3(0f, 0f, 4f), glass);
        RenderTestScene.AddShape("Box", Vector3.zero, Red);

        test.Frame();

        var views = test.Backend.Of<RecordingRenderBackend.View>().ToList();
        Assert.Equal([CameraClearFlags.Depth, CameraClearFlags.Skybox], views.Select(v => v.Setup.ClearFlags));
        // Skips the first View entry and stops at the second, which leaves the draws of the first
        // camera.
        var firstView = test.Backend.Calls.Skip(1).TakeWhile(c => c is not RecordingRenderBackend.View).OfType<RecordingRenderBackend.MeshDraw>().ToList();
        Assert.Equal(["red", "glass", "glass"], firstView.Select(d => d.Material.name));
        // Seen from z = -10, the sphere at 4 is 14 m away along z and the one at -2 is 8 m, and
        // blending needs the far one on the target first.
        Assert.Equal([4f, -2f], firstView.Skip(1).Select(d => d.Matrix.GetPosition().z));
    }

    [Fact]
    public void Opaque_surfaces_go_nearest_first_by_box_with_copies_of_one_surface_kept_together()
    {
        using var test = new RecordingRuntime();
        RenderTestScene.AddCamera(new Vector3(0f, 1f, -10f), Vector3.zero);
        Material green = Material.Lit(Color.green, "green"), blue = Material.Lit(Color.blue, "blue");
        // A wide floor whose middle lies far away but whose near edge is right under the camera, drawn first.
        RenderTestScene.AddShape("Box", new Vector3(0f, -1f, 0f), green, new Vector3(20f, 0.1f, 22f));
        // Read once, so that both red boxes share one material object and count as copies of one
        // surface.
        Material red = Red;
        // By distance alone the boxes would go red at -3, blue at 4, red at 6. Sharing mesh and
        // material pulls the far red box forward to the near one, ahead of blue.
        RenderTestScene.AddShape("Box", new Vector3(0f, 0f, 6f), red);
        RenderTestScene.AddShape("Box", new Vector3(0f, 0f, 4f), blue);
        RenderTestScene.AddShape("Box", new Vector3(1f, 0f, -3f), red);

        test.Frame();

        var drawn = test.Backend.Of<RecordingRenderBackend.MeshDraw>().ToList();
        Assert.Equal(["green", "red", "red", "blue"], drawn.Select(d => d.Material.name));
        // Sorted before comparing, so the order inside the red group is left open.
        Assert.Equal([-3f, 6f], drawn.Skip(1).Take(2).Select(d => d.Matrix.GetPosition().z).Order());
    }

    [Fact]
    public void The_view_carries_the_brightest_sun_and_the_render_settings()
    {
        using var test = new RecordingRuntime();
        RenderTestScene.AddCamera(Vector3.zero, Vector3.forward);
        Light dim = RenderTestScene.AddSun();
        dim.intensity = 0.2f;
        Light bright = RenderTestScene.AddSun();
        // A quarter turn about x points the light's forward axis straight down, which tells its
        // direction apart in the result.
        bright.transform.rotation = Quaternion.Euler(90f, 0f, 0f);
        bright.intensity = 2f;
        var lamp = new GameObject("Lamp").AddComponent<Light>();
        // A point light goes into the list of point lights and does not compete to be the sun.
        lamp.type = LightType.Point;
        RenderSettings.fog = false;

        test.Frame();

        SceneLighting light = test.Backend.Of<RecordingRenderBackend.View>().Single().Setup.Lighting;
        RenderTestScene.AssertNear(Vector3.down, light.SunDirection);
        // The view carries colour and intensity already multiplied, here by 2.
        Assert.Equal(bright.color.r * 2f, light.SunColor.r, 4);
        Assert.Single(light.PointLights);
        Assert.False(light.Fog);
    }

    [Fact]
    public void Overlay_lines_are_drawn_only_while_enabled_and_never_pile_up()
    {
        using var test = new RecordingRuntime();
        RenderTestScene.AddCamera(Vector3.zero, Vector3.forward);
        DebugDrawQueue debug = test.Runtime.DebugDraw;
        // Registered once, the callback adds its green line again for every frame drawn while the
        // queue is enabled.
        debug.AddOverlay(q => q.Line(Vector3.zero, Vector3.one, Color.green));

        // Added while the queue is disabled, this line must not turn up after enabling either: the
        // count of 1 below is the overlay's line alone.
        debug.Line(Vector3.zero, Vector3.up, Color.red);
        test.Frame();
        Assert.Empty(test.Backend.Of<RecordingRenderBackend.Lines>());

        debug.Enabled = true;
        test.Frame();
        Assert.Equal(1, test.Backend.Of<RecordingRenderBackend.Lines>().Single().Count);
        test.Frame();
        // A second frame still has one line, so the lines of the frame before were cleared and not
        // added to.
        Assert.Equal(1, test.Backend.Of<RecordingRenderBackend.Lines>().Single().Count);
    }

    [Fact]
    public void Own_material_and_mesh_copies_leave_the_shared_ones_alone()
    {
        using var test = new RecordingRuntime();
        Material shared = RenderTestScene.Asset("Blue");
        MeshRenderer a = RenderTestScene.AddShape("Box", Vector3.zero, shared);
        MeshRenderer b = RenderTestScene.AddShape("Box", Vector3.zero, shared);

        // Reading material gives this renderer a copy of its own, which from then on is also its
        // sharedMaterial; b keeps the asset.
        a.material.color = Color.yellow;
        // The mesh filter's mesh works the same way. Emptying its vertices is a change that would
        // be plain to see in the registered Box if the two were still one.
        a.GetComponent<MeshFilter>()!.mesh!.vertices = [];

        Assert.NotEqual(Color.yellow, shared.color);
        Assert.Same(shared, b.sharedMaterial);
        Assert.Same(a.material, a.sharedMaterial);
        Assert.NotEmpty(test.Runtime.Assets.Get<Mesh>("Box")!.vertices);
    }

    [Fact]
    public void A_copy_of_a_renderer_makes_its_own_material_and_mesh_copies()
    {
        using var test = new RecordingRuntime();
        MeshRenderer original = RenderTestScene.AddShape("Box", Vector3.zero, RenderTestScene.Asset("Blue"));
        original.material.color = Color.yellow;
        Mesh originalMesh = original.GetComponent<MeshFilter>()!.mesh!;

        // Cloned after the original has made its own material and mesh, so the clone starts out
        // from those and must still split off at its first access.
        GameObject copy = Object.Instantiate(original.gameObject);
        MeshRenderer copied = copy.GetComponent<MeshRenderer>()!;
        copied.material.color = Color.green;
        copy.GetComponent<MeshFilter>()!.mesh!.vertices = [];

        Assert.Equal(Color.yellow, original.material.color);
        Assert.Equal(Color.green, copied.material.color);
        // This mesh was fetched before the cloning, so it shows whether emptying the clone's mesh
        // reached the original's.
        Assert.NotEmpty(originalMesh.vertices);
    }

    [Fact]
    public void Blob_shadow_lies_on_the_first_surface_below_and_skips_its_own_body()
    {
        using var test = new RecordingRuntime();
        RenderTestScene.AddCamera(new Vector3(0f, 3f, -6f), Vector3.zero);
        // Raised to 0.25 so that a spot placed at height zero by default would be noticed.
        RenderTestScene.AddShape("Plane", new Vector3(0f, 0.25f, 0f), RenderTestScene.Asset("Grass"));
        MeshRenderer body = RenderTestScene.AddShape("Capsule", new Vector3(0f, 1.5f, 0f), Red);
        var shadow = body.gameObject.AddComponent<BlobShadow>();

        test.Frame();
        RecordingRenderBackend.MeshDraw spot = test.Backend.Of<RecordingRenderBackend.MeshDraw>().Single(d => d.Material.name == "BlobShadow");
        // The spot lies 0.01 above the plane. The capsule reaches from 0.5 to 2.5, so a spot on
        // the body itself would sit higher.
        RenderTestScene.AssertNear(new Vector3(0f, 0.26f, 0f), spot.Matrix.GetPosition());
        // The spot's mesh faces along its local -z, and turning that to world up lays it flat with
        // its face to the sky.
        RenderTestScene.AssertNear(Vector3.up, spot.Matrix.MultiplyVector(Vector3.back).normalized);

        body.transform.position = new Vector3(0f, 10f, 0f);
        test.Frame();
        // With the body at height 10 the plane is too far below for a spot, yet the component
        // stays enabled and could draw one again once the body comes down.
        Assert.DoesNotContain(test.Backend.Of<RecordingRenderBackend.MeshDraw>(), d => d.Material.name == "BlobShadow");
        Assert.True(shadow.isActiveAndEnabled);
    }
}
