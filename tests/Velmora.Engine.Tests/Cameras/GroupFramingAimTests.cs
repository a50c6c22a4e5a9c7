/*
 * Checks that GroupFramingAim centres a TargetGroup and sets the field of view so that the group's
 * sphere fills the wanted share of the screen height. Framing puts an undamped camera at the
 * origin looking along +z, and the tests add members around z = 10, run frames and read the real
 * camera. Viewport y grows downwards, so a point above the centre has a y below 0.5.
 */
namespace Velmora.Engine.Tests.Cameras;

using Velmora.Engine.Cameras;
using Velmora.Engine.Mathematics;
using Velmora.Engine.Objects;

public sealed class GroupFramingAimTests
{
    /// <summary>
    /// Owns the rig, which a property initializer creates before the constructor body uses it. The
    /// camera looks at the transform of the object that carries the group, so members can be added
    /// later.
    /// </summary>
    private sealed class Framing : IDisposable
    {
        public Framing(float framingSize = 0f)
        {
            Camera = Rig.Virtual("Framing", Vector3.zero);
            Aim = Camera.gameObject.AddComponent<GroupFramingAim>();
            Aim.horizontalDamping = Aim.verticalDamping = 0f;
            Aim.groupFramingSize = framingSize;
            Group = new GameObject("Group").AddComponent<TargetGroup>();
            Camera.lookAt = Group.transform;
        }

        public CameraRig Rig { get; } = new();
        public VirtualCamera Camera { get; }
        public GroupFramingAim Aim { get; }
        public TargetGroup Group { get; }

        public Transform Member(Vector3 position, float weight = 1f, float radius = 0f)
        {
            Transform t = CameraRig.Target("Member", position);
            Group.AddMember(t, weight, radius);
            return t;
        }

        public void Dispose() => Rig.Dispose();
    }

    [Fact]
    public void The_weighted_centre_of_the_group_shows_at_the_screen_centre()
    {
        using var f = new Framing();
        f.Member(new Vector3(-2f, 0f, 10f), weight: 1f);
        f.Member(new Vector3(4f, 3f, 10f), weight: 2f);
        // Weight 0 must not pull the centre: without this member it is ((-2 + 2·4)/3, 2·3/3, 10) =
        // (2, 2, 10).
        f.Member(new Vector3(50f, 50f, 50f), weight: 0f);
        f.Rig.Frames(1);

        Assert.Equal(new Vector3(2f, 2f, 10f), f.Group.center);
        Vector2 shown = f.Rig.OnScreen(new Vector3(2f, 2f, 10f));
        Assert.Equal(0.5f, shown.x, 4);
        Assert.Equal(0.5f, shown.y, 4);
    }

    [Fact]
    public void The_tracked_object_offset_moves_the_aim_point_off_the_centre()
    {
        using var f = new Framing();
        f.Member(new Vector3(0f, 0f, 10f));
        f.Rig.Frames(1);
        f.Camera.GetAimStage<GroupFramingAim>()!.trackedObjectOffset = new Vector3(0.5f, 0.1f, 0f);
        f.Rig.Frames(1);

        Vector2 aimPoint = f.Rig.OnScreen(new Vector3(0.5f, 0.1f, 10f));
        Assert.Equal(0.5f, aimPoint.x, 4);
        Assert.Equal(0.5f, aimPoint.y, 4);
        Vector2 centre = f.Rig.OnScreen(new Vector3(0f, 0f, 10f));
        // The aim point lies right of and above the centre, so the centre moves the other way on
        // screen.
        Assert.True(centre.x < 0.5f && centre.y > 0.5f, $"the group's centre shows left of and below the middle, not at {centre}");
    }

    [Fact]
    public void The_field_of_view_makes_the_groups_sphere_fill_the_framing_size_of_the_height()
    {
        using var f = new Framing(framingSize: 0.8f);
        f.Member(new Vector3(-3f, 0f, 10f));
        f.Member(new Vector3(3f, 0f, 10f));
        f.Rig.Frames(1);

        // The members have no radius of their own, so the sphere's radius is half their spread.
        Assert.Equal(3f, f.Group.radius, 5);
        // From the camera the sphere of radius 3 at 10 m is touched by the line through (0, 0.3·√91, √0.91·√91).
        float along = MathF.Sqrt(91f);
        // The line of sight touches the sphere at sin θ = 3/10 and at a distance of √(10² - 3²) =
        // √91. That edge, not the sphere's top point, is what must lie 0.4 of the height above the
        // middle.
        Vector2 rim = f.Rig.OnScreen(new Vector3(0f, 0.3f * along, MathF.Sqrt(0.91f) * along));
        Assert.Equal(0.5f - 0.4f, rim.y, 3);
    }

    /// <summary>
    /// The fixture sets no limits, so 10 and 80 are the component's defaults. Unlimited, the first
    /// row would need about 0.7° and the second about 138°; in the third no tangent exists, as the
    /// radius of 12 exceeds the distance of 10.
    /// </summary>
    [Theory]
    [InlineData(0.05f, 10f)]   // a small group far away would need a narrow view: held at the minimum
    [InlineData(9f, 80f)]      // one that nearly reaches the camera: held at the maximum
    [InlineData(12f, 80f)]     // the camera inside the sphere
    public void The_field_of_view_stays_within_its_limits(float halfSpread, float expected)
    {
        using var f = new Framing(framingSize: 0.8f);
        f.Member(new Vector3(-halfSpread, 0f, 10f));
        f.Member(new Vector3(halfSpread, 0f, 10f));
        f.Rig.Frames(1);
        Assert.Equal(expected, f.Rig.Camera.fieldOfView, 3);
    }

    [Fact]
    public void A_group_of_no_size_keeps_the_lens_and_an_emptied_group_aims_at_its_own_object()
    {
        using var f = new Framing(framingSize: 0.8f);
        f.Camera.lens.fieldOfView = 45f;
        f.Group.transform.position = new Vector3(-5f, 0f, 10f);
        // One member without a radius gives a sphere of radius 0, for which no field of view can
        // be worked out, so the lens value of 45 stands.
        Transform only = f.Member(new Vector3(5f, 0f, 10f));
        f.Rig.Frames(1);
        Assert.Equal(45f, f.Rig.Camera.fieldOfView);
        Assert.Equal(0.5f, f.Rig.OnScreen(only.position).x, 4);

        // The group's object is at x = -5 and the lost member was at x = 5, so the last check
        // cannot pass by still aiming at the old place.
        Object.Destroy(only.gameObject);
        f.Rig.Frames(2);
        Assert.True(f.Group.isEmpty);
        Assert.Equal(0.5f, f.Rig.OnScreen(new Vector3(-5f, 0f, 10f)).x, 4);
    }

    [Fact]
    public void The_zoom_closes_in_with_its_damping_when_the_group_spreads()
    {
        using var f = new Framing(framingSize: 0.8f);
        f.Aim.zoomDamping = 0.5f;
        // The goals are about 14° for the narrow group and 57° for the wide one, inside the
        // limits, so the slow change comes from damping and not from clamping.
        f.Aim.maxFieldOfView = 120f;
        Transform left = f.Member(new Vector3(-1f, 0f, 10f));
        Transform right = f.Member(new Vector3(1f, 0f, 10f));
        f.Rig.Frames(1);
        float narrow = f.Rig.Camera.fieldOfView;

        left.position = new Vector3(-4f, 0f, 10f);
        right.position = new Vector3(4f, 0f, 10f);
        f.Rig.Frames(1);
        float wide = f.Rig.Camera.fieldOfView;
        f.Rig.Frames(600);
        float settled = f.Rig.Camera.fieldOfView;

        Assert.True(narrow < wide && wide < settled, $"zoom {narrow} → {wide} → {settled}");
        // Without damping the next frame jumps to the goal; an unchanged value proves the zoom had
        // really arrived there.
        f.Aim.zoomDamping = 0f;
        f.Rig.Frames(1);
        Assert.Equal(settled, f.Rig.Camera.fieldOfView, 3);
    }
}
