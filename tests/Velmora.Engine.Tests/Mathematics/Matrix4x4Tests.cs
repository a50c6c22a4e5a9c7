/*
 * Checks two properties of the matrix product: the order in which it applies its factors, and the
 * sign of a zero element. The second matters because an ordinary comparison cannot tell the two
 * zeros apart.
 */
namespace Velmora.Engine.Tests.Mathematics;

using Velmora.Engine.Mathematics;

public class Matrix4x4Tests
{
    [Fact]
    public void AProductTransformsAPointAsTheRightHandMatrixThenTheLeftHandOneDo()
    {
        // Rotations and uneven scales make the two matrices not interchangeable, so a product
        // taken in the wrong order would miss the expected point.
        Matrix4x4 parent = Matrix4x4.TRS(new Vector3(1f, 2f, 3f), Quaternion.Euler(10f, 70f, -30f), new Vector3(2f, 1f, 0.5f));
        Matrix4x4 child = Matrix4x4.TRS(new Vector3(-4f, 0.5f, 2f), Quaternion.Euler(-45f, 5f, 80f), new Vector3(1f, 3f, 1f));
        var point = new Vector3(0.3f, -1.2f, 5f);

        Vector3 expected = parent.MultiplyPoint3x4(child.MultiplyPoint3x4(point));
        Vector3 actual = (parent * child).MultiplyPoint3x4(point);

        Assert.Equal(expected.x, actual.x, 4);
        Assert.Equal(expected.y, actual.y, 4);
        Assert.Equal(expected.z, actual.z, 4);
        Assert.Equal(1f, (parent * child).m33);
    }

    [Fact]
    public void AnElementWhoseProductsAreAllNegativeZeroComesOutPositiveZeroAsPosesAlwaysHave()
    {
        // Recorded runs depend on every rounding of the pose maths, the sign of a zero included.
        var a = new Matrix4x4 { m00 = -1f, m01 = -1f, m02 = -1f, m03 = -1f };
        var b = new Matrix4x4();

        // Each product is -1 * 0 = -0, and a sum of negative zeros alone stays negative; adding a
        // positive zero makes it positive.
        float element = (a * b).m00;

        Assert.Equal(0f, element);
        // Needed beside the equality check, which -0 would pass as well.
        Assert.False(float.IsNegative(element));
    }
}
