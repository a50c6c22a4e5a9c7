/*
 * Compares a leaf's world-to-local conversion with a freshly inverted matrix, while changes are
 * made in turn to its grandparent, its parent and itself. The changes pile up, so later rounds run
 * under a moved, turned and unevenly scaled chain.
 */
namespace Velmora.Engine.Tests.Objects;

using Velmora.Engine.Mathematics;
using Velmora.Engine.Objects;
using Velmora.Engine.Tests.Support;

public class TransformTests
{
    [Fact]
    public void World_to_local_follows_every_change_of_the_transform_and_its_ancestors()
    {
        using var t = new TestRuntime();
        var root = new GameObject("root").transform;
        var middle = new GameObject("middle").transform;
        var leaf = new GameObject("leaf").transform;
        middle.SetParent(root);
        leaf.SetParent(middle);
        Vector3 point = new(1f, 2f, 3f);

        foreach (Action change in (Action[])[
                     () => root.position = new Vector3(4f, 0f, -2f),
                     () => root.rotation = Quaternion.Euler(0f, 90f, 0f),
                     () => middle.localScale = new Vector3(2f, 1f, 0.5f),
                     () => leaf.SetPositionAndRotation(new Vector3(0f, 1f, 0f), Quaternion.Euler(30f, 0f, 0f))])
        {
            // Reading before the change matters: an inverse kept from this call would be out of
            // date afterwards, and the comparison below would show it.
            _ = leaf.InverseTransformPoint(point);
            change();
            Vector3 expected = leaf.localToWorldMatrix.inverse.MultiplyPoint3x4(point);
            Assert.Equal(expected, leaf.InverseTransformPoint(point));
            Assert.Equal(point.x, leaf.TransformPoint(leaf.InverseTransformPoint(point)).x, 4);
        }
    }
}
