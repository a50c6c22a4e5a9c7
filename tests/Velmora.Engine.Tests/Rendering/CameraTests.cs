/*
 * Checks the camera's mapping between world and screen: projection to pixels and depth, the way
 * back through rays and points, and the choice of the main camera. Each test opens a
 * RecordingRuntime first, as cameras and the screen size belong to the running engine, and it then
 * compares pixel positions without drawing a frame. Screen x grows to the right, y downwards, and
 * z holds the depth ahead of the camera.
 */
namespace Velmora.Engine.Tests.Rendering;

using Velmora.Engine.Mathematics;
using Velmora.Engine.Objects;
using Velmora.Engine.Rendering;

public sealed class CameraTests
{
    /// <summary>
    /// The first row is exactly 16:9, the limit itself; the other two are narrower and need a wider
    /// vertical view.
    /// </summary>
    [Theory]
    [InlineData(960, 540)]
    [InlineData(540, 960)]
    [InlineData(400, 600)]
    public void A_screen_narrower_than_the_narrowest_aspect_keeps_the_width_in_view(int width, int height)
    {
        using var test = new RecordingRuntime(width, height);
        Camera camera = RenderTestScene.AddCamera(Vector3.zero, Vector3.forward);
        camera.fieldOfView = 48f;
        camera.narrowestAspect = 16f / 9f;

        // A point at the edge of the view a 16:9 screen has, 10 m ahead, stays at the screen's edge.
        float halfWidth = 10f * MathF.Tan(48f * Mathf.Deg2Rad / 2f) * 16f / 9f;
        // Half the view's height at 10 m is 10 · tan 24°, about 4.45, and 16/9 of that puts the
        // point about 7.9 m to the side.
        Vector3 edge = camera.WorldToScreenPoint(new Vector3(halfWidth, 0f, 10f));
        Assert.Equal(width, edge.x, 1);
        // Cross-multiplying keeps the comparison in whole numbers: 960 · 9 equals 540 · 16, so the
        // 16:9 screen keeps exactly 48 degrees, while 540 · 9 is far below 960 · 16 and the angle
        // must grow.
        if (width * 9 >= height * 16) Assert.Equal(48f, camera.effectiveFieldOfView);
        else Assert.True(camera.effectiveFieldOfView > 48f);
    }

    [Fact]
    public void A_point_ahead_projects_to_the_centre_and_a_point_to_the_right_to_the_right_half()
    {
        using var test = new RecordingRuntime();
        Camera camera = RenderTestScene.AddCamera(Vector3.zero, Vector3.forward);

        // The default screen is 960 by 540, so a point straight ahead lands on (480, 270), with
        // its distance of 10 as z.
        Vector3 ahead = camera.WorldToScreenPoint(new Vector3(0f, 0f, 10f));
        Assert.Equal(480f, ahead.x, 3);
        Assert.Equal(270f, ahead.y, 3);
        Assert.Equal(10f, ahead.z, 3);

        Vector3 right = camera.WorldToScreenPoint(new Vector3(2f, 0f, 10f));
        Assert.True(right.x > 480f);
        Vector3 up = camera.WorldToScreenPoint(new Vector3(0f, 2f, 10f));
        Assert.True(up.y < 270f, "screen y grows downwards, so a point above is nearer the top");
        Assert.True(camera.WorldToScreenPoint(new Vector3(0f, 0f, -5f)).z < 0f, "a point behind the camera has a negative depth");

        // A target texture takes the place of the screen for projection and aspect: 256 by 128
        // gives the centre (128, 64) and an aspect of 2.
        camera.targetTexture = new RenderTexture(256, 128);
        Vector3 inTexture = camera.WorldToScreenPoint(new Vector3(0f, 0f, 10f));
        Assert.Equal((128f, 64f), (inTexture.x, inTexture.y));
        Assert.Equal(2f, camera.aspect);
    }

    [Theory]
    [InlineData(0f, 1f, 0f, true)]
    [InlineData(90f, 0f, -1f, true)]   // turned to look along +x, its right is -z
    [InlineData(90f, 0f, 1f, false)]
    [InlineData(180f, -1f, 0f, true)]  // turned around to look along -z, its right is -x
    [InlineData(180f, 1f, 0f, false)]
    public void World_directions_land_on_the_side_the_left_handed_frame_says(float yaw, float x, float z, bool onRight)
    {
        using var test = new RecordingRuntime();
        Camera camera = RenderTestScene.AddCamera(Vector3.zero, Quaternion.Euler(0f, yaw, 0f) * Vector3.forward);
        // Starts 10 m straight ahead of the turned camera and steps 2 m in a world direction. With
        // yaw 90 the first part is (10, 0, 0), and a step along -z must then show in the right
        // half.
        Vector3 target = Quaternion.Euler(0f, yaw, 0f) * new Vector3(0f, 0f, 10f) + new Vector3(x, 0f, z) * 2f;

        Assert.Equal(onRight, camera.WorldToScreenPoint(target).x > 480f);
    }

    [Theory]
    [InlineData(480f, 270f)]
    [InlineData(10f, 20f)]
    [InlineData(900f, 500f)]
    public void Screen_points_and_rays_round_trip(float sx, float sy)
    {
        using var test = new RecordingRuntime();
        Camera camera = RenderTestScene.AddCamera(new Vector3(1f, 3f, -6f), new Vector3(0f, 0.5f, 2f));
        camera.fieldOfView = 50f;

        Ray ray = camera.ScreenPointToRay(new Vector3(sx, sy, 0f));
        // Any point ahead on the ray projects back to the pixel it came from, so the 7 is an
        // arbitrary distance along the ray, not a depth.
        Vector3 back = camera.WorldToScreenPoint(ray.GetPoint(7f));
        Assert.Equal(sx, back.x, 2);
        Assert.Equal(sy, back.y, 2);

        // Here z is the depth at which to place the point, so the projection must return that 5 as
        // well as the pixel.
        Vector3 world = camera.ScreenToWorldPoint(new Vector3(sx, sy, 5f));
        Vector3 again = camera.WorldToScreenPoint(world);
        Assert.Equal(5f, again.z, 3);
        Assert.Equal(sx, again.x, 2);
    }

    [Fact]
    public void Main_is_the_enabled_camera_tagged_main_else_the_first_enabled()
    {
        using var test = new RecordingRuntime();
        Assert.Null(Camera.main);
        Camera first = new GameObject("First").AddComponent<Camera>();
        Assert.Same(first, Camera.main);
        Camera tagged = RenderTestScene.AddCamera(Vector3.zero, Vector3.forward);
        // The camera made later wins, so the tag outranks the order of creation. Once it is
        // disabled below, the tag no longer counts and the untagged camera takes over.
        Assert.Same(tagged, Camera.main);
        tagged.enabled = false;
        Assert.Same(first, Camera.main);
    }
}
