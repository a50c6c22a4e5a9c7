/*
 * Checks the geometry of a planar reflection: the mirror matrix, the clipped view from the
 * mirrored eye, the probe's position and the part of the screen a surface covers. A plane is
 * passed as a vector of its normal and an offset, which for an upward normal is the height
 * negated. The matrices apply to column vectors, so in a product the rightmost one acts first.
 * Most expected values follow from mirroring a height y through a plane at h, which gives 2h - y.
 */
namespace Velmora.Game.Tests.Visual;

using Velmora.Engine.Mathematics;
using Velmora.Engine.Objects;
using Velmora.Engine.Rendering;
using Velmora.Game.Tests.Support;
using Velmora.Game.Visual;

public sealed class PlaneReflectionTests
{
    [Theory]
    [InlineData(0f, 3f, -3f)]
    [InlineData(2f, 3f, 1f)]
    [InlineData(2f, -1f, 5f)]
    public void A_horizontal_plane_mirrors_heights_through_itself(float planeHeight, float y, float mirroredY)
    {
        using var t = new GameTestRuntime();
        PlaneReflection mirror = new GameObject("Lake").AddComponent<PlaneReflection>();

        Matrix4x4 r = mirror.CalcReflectionMatrix(new Vector4(0f, 1f, 0f, -planeHeight));

        // Row 1 yields the new height as -y + 2h: for a plane at 2 and a point at 3 that is -3 + 4
        // = 1. Row 0 below leaves x alone.
        Assert.Equal(new Vector4(0f, -1f, 0f, 2f * planeHeight), r.GetRow(1));
        Assert.Equal(new Vector4(1f, 0f, 0f, 0f), r.GetRow(0));
        Assert.Equal(new Vector3(4f, mirroredY, -2f), r.MultiplyPoint3x4(new Vector3(4f, y, -2f)));
    }

    [Fact]
    public void The_mirrored_view_sees_from_the_cameras_mirror_image_and_clips_below_the_plane()
    {
        using var t = new GameTestRuntime();
        GameObject eye = new("Eye");
        eye.transform.SetPositionAndRotation(new Vector3(1f, 5f, -3f), Quaternion.Euler(30f, 20f, 0f));
        Camera main = eye.AddComponent<Camera>();
        PlaneReflection mirror = new GameObject("Lake").AddComponent<PlaneReflection>();
        // A point on the plane at height 1, matching the offset of -1 passed to the reflection
        // matrix.
        var surface = new Vector3(0f, 1f, 0f);

        // The world is mirrored first and then viewed, which equals looking at the unmirrored
        // world from the mirrored eye.
        Matrix4x4 view = main.worldToCameraMatrix * mirror.CalcReflectionMatrix(new Vector4(0f, 1f, 0f, -1f));
        // The inverse view maps the camera's origin back to the world. The eye at height 5 ends up
        // at 2 × 1 - 5 = -3, with x and z unchanged.
        Vector3 mirroredEye = view.inverse.GetPosition();
        Assert.Equal(1f, mirroredEye.x, 4);
        Assert.Equal(-3f, mirroredEye.y, 4);
        Assert.Equal(-3f, mirroredEye.z, 4);

        // The oblique near plane keeps what is above the water and cuts away what lies below it.
        Vector4 clip = PlaneReflection.ClipPlane(view, surface, Vector3.up);
        // The clip plane is given in the space of this mirrored view, so the projection must be
        // combined with the same view and not with the main camera's own.
        Matrix4x4 projection = main.CalculateObliqueMatrix(clip) * view;
        Assert.True(InsideNear(projection, new Vector3(0.5f, 1.5f, 2f)), "a point above the water is kept");
        Assert.False(InsideNear(projection, new Vector3(0.5f, 0.5f, 2f)), "a point below the water is cut away");
    }

    /// <summary>
    /// Tests the near plane alone, in the convention where clip z runs from -w to w; the other
    /// sides of the view are not looked at.
    /// </summary>
    private static bool InsideNear(Matrix4x4 worldToClip, Vector3 p)
    {
        Vector4 clip = worldToClip * new Vector4(p.x, p.y, p.z, 1f);
        return clip.z >= -clip.w;
    }

    /// <summary>
    /// The probe height is twice the plane's height minus the camera's: 2 - 5 = -3, and 2 - 0 = 2
    /// for a camera below the plane, whose image lies above it.
    /// </summary>
    [Theory]
    [InlineData(5f, 1f, -3f)]
    [InlineData(0f, 1f, 2f)]
    public void The_probe_sits_at_the_cameras_mirror_image_below_the_plane(float cameraHeight, float planeHeight, float probeHeight)
    {
        using var t = new GameTestRuntime();
        GameObject eye = new("Main Camera") { tag = Camera.MainCameraTag };
        eye.transform.position = new Vector3(2f, cameraHeight, 7f);
        eye.AddComponent<Camera>();
        var plane = new GameObject("Water");
        // The plane's x and z differ from the camera's, so the probe's expected (2, 7) shows that
        // these come from the camera.
        plane.transform.position = new Vector3(-4f, planeHeight, 1f);
        ReflectionProbePositioner probe = PhysicsScene.Build("Probe", Vector3.zero, go => go.AddComponent<ReflectionProbePositioner>().TargetPlane = plane.transform)
            .GetComponent<ReflectionProbePositioner>()!;

        t.Frames(1);

        // The distance is signed: 4 for the camera above the plane, -1 for the one below it.
        Assert.Equal(cameraHeight - planeHeight, probe.GetDiffDistance());
        VectorAssert.Near(new Vector3(2f, probeHeight, 7f), probe.transform.position);
    }

    /// <summary>
    /// The camera stands at z -10 looking along +z, so a box at z 0 is ahead of it and one at z -20
    /// is behind.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f, 0.05f, 0.4f, 0.6f)]     // a small box straight ahead: a narrow part round the centre
    [InlineData(0f, 0f, 200f, 0f, 0f, 1f)]        // wider than the view: clamped to the whole width
    [InlineData(0f, -20f, 1f, 0f, -1f, -1f)]       // a corner behind the eye: the whole view (null)
    public void The_surfaces_part_of_the_screen_bounds_its_projection(float x, float z, float width, float margin, float least, float most)
    {
        using var t = new GameTestRuntime();
        GameObject eye = new("Eye");
        eye.transform.position = new Vector3(0f, 0f, -10f);
        Camera camera = eye.AddComponent<Camera>();
        var box = new Bounds(new Vector3(x, 0f, z), new Vector3(width, 1f, 1f));

        Rect? part = PlaneReflection.ViewportPart(camera.projectionMatrix * camera.worldToCameraMatrix, box, margin);

        // A negative least marks the row that expects no rectangle; the range checks below have no
        // meaning for it.
        if (least < 0f)
        {
            Assert.Null(part);
            return;
        }
        Rect r = Assert.NotNull(part);
        // The left edge must lie at or before 0.5 and the right edge at or after it, so the part
        // has to enclose the screen's centre, where the box is.
        Assert.InRange(r.x, least - 1e-4f, 0.5f);
        Assert.InRange(r.xMax, 0.5f, most + 1e-4f);
        Assert.True(r.x >= 0f && r.xMax <= 1f && r.y >= 0f && r.yMax <= 1f, $"{r} lies in the viewport");
        // Clamping both sides gives a width of exactly 1 for the 200-unit box, while the small one
        // must stay under a fifth of the screen.
        Assert.True(least > 0f ? r.width < 0.2f : r.width == 1f, $"{r} fits the box's width");
    }
}
