/*
 * Casts rays and places spheres among a few boxes at known positions, then compares the names,
 * order and distances of what comes back. Row lays out the boxes that many of the tests share and
 * returns their colliders, so that a test can change a layer, tag, trigger flag or enabled state
 * before it queries. The expected numbers follow from the unit size of those boxes, whose faces
 * lie 0.5 either side of their centres.
 */
namespace Velmora.Engine.Tests.Physics.Api;

using Velmora.Engine.Content;
using Velmora.Engine.Mathematics;
using Velmora.Engine.Objects;
using Velmora.Engine.Physics;
using Velmora.Engine.Tests.Physics.Support;
using static Velmora.Engine.Tests.Physics.Behavior.ForceTests;

/// <summary>Ray casts and overlaps: what they hit, in which order, through which filters.</summary>
public class QueryTests
{
    /// <summary>Three unit boxes on the x axis at 2, 5 and 8; a ray from the origin along +x meets them at 1.5, 4.5 and 7.5.</summary>
    private static Collider[] Row()
    {
        var row = new Collider[3];
        for (int i = 0; i < 3; i++)
        {
            var go = new GameObject("box" + i);
            go.transform.position = new Vector3(2f + 3f * i, 0f, 0f);
            row[i] = go.AddComponent<BoxCollider>();
        }
        return row;
    }

    [Fact]
    public void RaycastAllReturnsEveryHitNearestFirst()
    {
        using var scene = new PhysicsScene();
        Row();
        RaycastHit[] hits = Physics.RaycastAll(Vector3.zero, Vector3.right);
        Assert.Equal(["box0", "box1", "box2"], hits.Select(h => h.collider.name));
        Assert.Equal([1.5f, 4.5f, 7.5f], hits.Select(h => MathF.Round(h.distance, 3)));
        Assert.All(hits, h => AssertClose(Vector3.left, h.normal));
        AssertClose(new Vector3(4.5f, 0f, 0f), hits[1].point);

        // A length of 5 keeps the hits at 1.5 and 4.5 and drops the one at 7.5.
        Assert.Equal(2, Physics.RaycastAll(Vector3.zero, Vector3.right, 5f).Length);
        // A ray that starts inside box0 does not report it.
        Assert.Equal(2, Physics.RaycastAll(new Vector3(2f, 0f, 0f), Vector3.right).Length);
    }

    /// <summary>Two boxes side by side whose tops meet at x = 0: a ray down the seam hits both at once.</summary>
    [Theory]
    [InlineData("left", "right")]
    [InlineData("right", "left")]
    public void ARayThatHitsTwoCollidersAtOnceReportsTheOneMadeFirst(string first, string second)
    {
        using var scene = new PhysicsScene();
        // The position depends on the name and not on the turn, so between the two cases only the
        // order of creation changes. A tie settled by position would fail one of them.
        foreach (string name in new[] { first, second })
        {
            var go = new GameObject(name);
            go.transform.position = new Vector3(name == "left" ? -0.5f : 0.5f, 0f, 0f);
            go.AddComponent<BoxCollider>();
        }

        Assert.True(Physics.Raycast(new Vector3(0f, 5f, 0f), Vector3.down, out RaycastHit hit));
        // From y = 5 down to the tops at y = 0.5 is 4.5, the same for both boxes.
        Assert.Equal((first, 4.5f), (hit.collider.name, hit.distance));
        Assert.Equal([first, second], Physics.RaycastAll(new Vector3(0f, 5f, 0f), Vector3.down).Select(h => h.collider.name));
    }

    [Fact]
    public void RaycastGivesTheNearestHitWithItsBody()
    {
        using var scene = new PhysicsScene();
        Row();
        Rigidbody ball = scene.Ball(new Vector3(0f, 5f, 0f), gravity: false);
        Assert.True(Physics.Raycast(new Vector3(-1f, 0f, 0f), Vector3.right, out RaycastHit hit));
        Assert.Equal("box0", hit.collider.name);
        // From x = -1 to the near face of box0 at x = 1.5.
        Assert.Equal(2.5f, hit.distance, 3);
        // The boxes of Row have no Rigidbody, so a hit on one carries none; the ball below does.
        Assert.Null(hit.rigidbody);

        // The top of the ball is at y = 5.5, so 4.5 below the start: within this length of 6, but
        // out of reach for the length of 4 used further down.
        Assert.True(Physics.Raycast(new Ray(new Vector3(0f, 10f, 0f), Vector3.down), out hit, 6f));
        Assert.Same(ball, hit.rigidbody);
        Assert.Same(ball.transform, hit.transform);
        AssertClose(new Vector3(0f, 5.5f, 0f), hit.point);
        Assert.False(Physics.Raycast(new Vector3(0f, 10f, 0f), Vector3.down, 4f));
        // A direction of zero length or with NaN in it gives a plain miss instead of an exception.
        Assert.False(Physics.Raycast(Vector3.zero, Vector3.zero));
        Assert.False(Physics.Raycast(Vector3.zero, new Vector3(float.NaN, 0f, 0f)));
    }

    [Fact]
    public void LayerMasksChooseWhatARayCanHit()
    {
        using var scene = new PhysicsScene();
        Collider[] row = Row();
        // Puts the three boxes on three different layers: box0 on 3, box1 on the layer that
        // default queries skip, box2 on the one it was made with. Clearing bit 3 from the default
        // mask then leaves box2, and bit 3 alone leaves box0.
        row[0].gameObject.layer = 3;
        row[1].gameObject.layer = ProjectSettings.IgnoreRaycastLayer;
        Assert.Equal(["box0", "box2"], Physics.RaycastAll(Vector3.zero, Vector3.right).Select(h => h.collider.name));
        Assert.Equal(["box2"], Physics.RaycastAll(Vector3.zero, Vector3.right, float.PositiveInfinity, Physics.DefaultRaycastLayers & ~(1 << 3)).Select(h => h.collider.name));
        Assert.Equal(["box0"], Physics.RaycastAll(Vector3.zero, Vector3.right, float.PositiveInfinity, 1 << 3).Select(h => h.collider.name));
    }

    /// <summary>
    /// UseGlobal follows Physics.queriesHitTriggers. Collide and Ignore override it, so those two
    /// cases set the global value to the opposite of the expected result.
    /// </summary>
    [Theory]
    [InlineData(true, QueryTriggerInteraction.UseGlobal, true)]
    [InlineData(false, QueryTriggerInteraction.UseGlobal, false)]
    [InlineData(false, QueryTriggerInteraction.Collide, true)]
    [InlineData(true, QueryTriggerInteraction.Ignore, false)]
    public void TriggersAreHitAsTheQueryOrTheGlobalSettingSays(bool globalSetting, QueryTriggerInteraction interaction, bool hitsTrigger)
    {
        using var scene = new PhysicsScene();
        Collider[] row = Row();
        row[0].isTrigger = true;
        Physics.queriesHitTriggers = globalSetting;
        Physics.Raycast(Vector3.zero, Vector3.right, out RaycastHit hit, 100f, Physics.DefaultRaycastLayers, interaction);
        // A trigger that is skipped does not stop the ray, which goes on to box1 behind it.
        Assert.Equal(hitsTrigger ? "box0" : "box1", hit.collider.name);
        // This small sphere lies wholly inside box0, so the count is 1 or 0 depending on the
        // trigger alone.
        Assert.Equal(hitsTrigger, Physics.OverlapSphere(new Vector3(2f, 0f, 0f), 0.1f, Physics.AllLayers, interaction).Length == 1);
    }

    [Fact]
    public void OverlapSphereFindsWhatTouchesTheSphereOnly()
    {
        using var scene = new PhysicsScene();
        Row();
        var plate = new GameObject("plate");
        plate.transform.position = new Vector3(5f, 3f, 0f);
        plate.transform.rotation = Quaternion.Euler(0f, 0f, 45f);
        plate.AddComponent<BoxCollider>().size = new Vector3(3f, 0.1f, 1f);
        Assert.Equal(["box1"], Physics.OverlapSphere(new Vector3(5f, 0f, 0f), 0.6f).Select(c => c.name));
        // box0 ends at x = 2.5 and box1 starts at 4.5, both 1 away from the centre, so a radius of
        // 1.05 just reaches them. The names are sorted because the order of the result is not
        // under test here.
        Assert.Equal(["box0", "box1"], Physics.OverlapSphere(new Vector3(3.5f, 0f, 0f), 1.05f).Select(c => c.name).Order());
        // Inside the rotated plate's bounding box but off the plate itself.
        Assert.DoesNotContain(Physics.OverlapSphere(new Vector3(6f, 2.2f, 0f), 0.3f), c => c.name == "plate");
        // This point is on the plate's centre line, which runs diagonally through (5, 3).
        Assert.Contains(Physics.OverlapSphere(new Vector3(5.5f, 3.5f, 0f), 0.3f), c => c.name == "plate");
    }

    /// <summary>
    /// box1 has no tag in any case. The first sphere touches box0 and box1 but must return only
    /// box0, the second reaches both tagged boxes and the plate, and the third touches box1 alone
    /// and so finds nothing.
    /// </summary>
    [Theory]
    [InlineData(3.5f, 0f, 1.05f, new[] { "box0" })]
    [InlineData(5f, 0f, 3.6f, new[] { "box0", "box2", "plate" })]
    [InlineData(5f, 0f, 0.6f, new string[0])]
    [InlineData(6f, 2.2f, 0.3f, new string[0])]
    [InlineData(5.5f, 3.5f, 0.3f, new[] { "plate" })]
    public void OverlapSphereWithTagFindsTheTaggedOnesAmongWhatTouches(float x, float y, float radius, string[] expected)
    {
        using var scene = new PhysicsScene();
        Collider[] row = Row();
        row[0].gameObject.tag = "Target";
        row[2].gameObject.tag = "Target";
        // At (6, 2.2) the sphere is inside the rotated plate's bounding box but off the plate: its shape is still tested.
        var plate = new GameObject("plate") { tag = "Target" };
        plate.transform.position = new Vector3(5f, 3f, 0f);
        plate.transform.rotation = Quaternion.Euler(0f, 0f, 45f);
        plate.AddComponent<BoxCollider>().size = new Vector3(3f, 0.1f, 1f);
        var center = new Vector3(x, y, 0f);

        Collider[] tagged = Physics.OverlapSphereWithTag(center, radius, "Target");
        Assert.Equal(expected, tagged.Select(c => c.name));
        // The tagged query must agree with the general one filtered by tag, in the same order.
        Assert.Equal(Physics.OverlapSphere(center, radius).Where(c => c.CompareTag("Target")), tagged);
        // A mask of 0 admits no layer, so even tagged colliders in reach are left out.
        Assert.Empty(Physics.OverlapSphereWithTag(center, radius, "Target", layerMask: 0));
    }

    [Fact]
    public void ColliderRaycastTestsThatColliderOnly()
    {
        using var scene = new PhysicsScene();
        Collider[] row = Row();
        row[2].isTrigger = true;
        row[2].gameObject.layer = ProjectSettings.IgnoreRaycastLayer;
        // Neither the two boxes in front, nor the trigger flag, nor the ignored layer keeps a
        // collider from being hit when it is asked directly.
        Assert.True(row[2].Raycast(new Ray(Vector3.zero, Vector3.right), out RaycastHit hit, 100f));
        Assert.Equal(7.5f, hit.distance, 3);
        Assert.Same(row[2], hit.collider);
        // The near face is at 7.5, beyond this length of 7.
        Assert.False(row[2].Raycast(new Ray(Vector3.zero, Vector3.right), out _, 7f));
        Assert.False(row[1].Raycast(new Ray(Vector3.zero, Vector3.up), out _, 100f));
        // A disabled collider is not hit even by its own query, on a line that would otherwise
        // meet it.
        row[1].enabled = false;
        Assert.False(row[1].Raycast(new Ray(Vector3.zero, Vector3.right), out _, 100f));
    }

    [Fact]
    public void BoundsFollowTheColliderInTheWorld()
    {
        using var scene = new PhysicsScene();
        Rigidbody box = scene.Box(new Vector3(1f, 2f, 3f), new Vector3(2f, 1f, 1f), gravity: false);
        BoxCollider collider = box.GetComponent<BoxCollider>()!;
        AssertClose(new Vector3(0f, 1.5f, 2.5f), collider.bounds.min);
        AssertClose(new Vector3(2f, 2.5f, 3.5f), collider.bounds.max);
        // The quarter turn lays the 2 m side along z, so the maximum becomes 1 + 0.5 on x and 3 +
        // 1 on z. No step runs in between: the bounds must follow the body's new rotation at once.
        box.rotation = Quaternion.Euler(0f, 90f, 0f);
        AssertClose(new Vector3(1.5f, 2.5f, 4f), collider.bounds.max);
        Assert.Same(box, collider.attachedRigidbody);
    }
}
