/*
 * Checks three helpers: the polygon hit test, the seeded shuffle with the camera visibility check,
 * and the component copy. Tests that touch engine state open their own GameTestRuntime before
 * creating objects or drawing random numbers, and dispose it at the end of the scope. The polygon
 * cases need no runtime because they work on plain vectors.
 */
namespace Velmora.Game.Tests.Util;

using Velmora.Engine.Mathematics;
using Velmora.Engine.Objects;
using Velmora.Engine.Rendering;
using Velmora.Engine.Runtime;
using Velmora.Game.Tests.Support;
using Velmora.Game.Util;

public class UtilsTests
{
    private static readonly Vector2[] Square = [new(0, 0), new(2, 0), new(2, 2), new(0, 2)];

    /// <summary>A triangle whose right vertex (2, 1) is the upper end of one edge and the lower end of the other.</summary>
    private static readonly Vector2[] Arrow = [new(0, 0), new(2, 1), new(0, 2)];

    /// <summary>
    /// Each row ends with the expected answer. For (1, 1) in Arrow, the lower edge spans y 0 to 1
    /// and leaves out its top, while the upper edge starts at y 1 and counts. That makes one
    /// crossing to the right, so the point is inside; counting both edges would give two and turn
    /// it outside.
    /// </summary>
    public static TheoryData<string, Vector2[], float, float, bool> Points => new()
    {
        { "inside", Square, 1f, 1f, true },
        { "outside", Square, 3f, 1f, false },
        { "level with the bottom edge: counted", Square, 1f, 0f, true },
        { "level with the top edge: not counted", Square, 1f, 2f, false },
        { "left of a shared vertex: one crossing", Arrow, 1f, 1f, true },
        { "right of a shared vertex: no crossing", Arrow, 2.5f, 1f, false },
        { "an empty polygon holds nothing", [], 0f, 0f, false },
    };

    [Theory]
    [MemberData(nameof(Points))]
    public void ThePolygonTestCountsEachEdgeFromItsLowerEndUpToButNotIncludingItsUpperEnd(string label, Vector2[] polygon, float x, float y, bool inside) =>
        Assert.True(Poly.ContainsPoint(polygon, new Vector2(x, y)) == inside, label);

    /// <summary>
    /// The counts cover an empty list, a single element and a list holding 5 twice, so a shuffle
    /// that lost or doubled a duplicate would show.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(7)]
    public void ShuffleKeepsEveryElementOnceAndFollowsTheSeed(int count)
    {
        // Builds a fresh runtime and reseeds on each call, so two calls with one seed differ in
        // nothing but the shuffle itself.
        List<int> Shuffled(int seed)
        {
            using var t = new GameTestRuntime();
            Random.InitState(seed);
            var list = new List<int> { 5, 5, 1, 2, 3, 4, 9 }.Take(count).ToList();
            Utils.Shuffle(list);
            return list;
        }

        List<int> a = Shuffled(3);
        // Sorting both sides ignores the order but still compares how often each value occurs.
        Assert.Equal(new List<int> { 5, 5, 1, 2, 3, 4, 9 }.Take(count).Order(), a.Order());
        Assert.Equal(a, Shuffled(3));
    }

    /// <summary>
    /// 0.999 and 1.001 straddle the right edge of the viewport at 1, and 0.001 and -0.001 the
    /// bottom edge at 0.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, 10f, true)]
    [InlineData(0.999f, 0.5f, 10f, true)]
    [InlineData(1.001f, 0.5f, 10f, false)]
    [InlineData(0.5f, 0.001f, 10f, true)]
    [InlineData(0.5f, -0.001f, 10f, false)]
    [InlineData(0.5f, 0.5f, -10f, false)]
    public void APointIsVisibleOnlyStrictlyInsideTheMainCamerasViewAndInFrontOfIt(float vx, float vy, float depth, bool visible)
    {
        using var t = new GameTestRuntime();
        var cam = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        Camera camera = cam.AddComponent<Camera>();
        cam.transform.SetPositionAndRotation(new Vector3(1f, 2f, 3f), Quaternion.Euler(10f, 30f, 0f));
        // A negative depth ignores vx and vy and takes a point 10 units straight behind the
        // camera. It lies on the view axis, so a test of x and y alone could accept it.
        Vector3 point = depth > 0f
            ? camera.ViewportToWorldPoint(new Vector3(vx, vy, depth))
            : cam.transform.position - cam.transform.forward * 10f;
        Assert.Equal(visible, Utils.IsPointVisibleFromMainCamera(point));
    }

    /// <summary>
    /// Holds state in three forms, a public field, a private field and an auto-property, so the
    /// copy has to handle each of them.
    /// </summary>
    private sealed class Tuning : Behaviour
    {
        public float gain = 1f;
        private int _steps = 2;
        public int Steps => _steps;
        public string Label { get; set; } = "a";
    }

    private sealed class OtherTuning : Behaviour
    {
        public float gain = 1f;
    }

    [Fact]
    public void GetCopyOfCopiesTheClassesOwnStateOnlyBetweenComponentsOfOneClass()
    {
        using var t = new GameTestRuntime();
        var from = new GameObject("From").AddComponent<Tuning>();
        from.gain = 3f;
        from.Label = "b";
        // Steps has no setter, so reflection writes the private field; 5 differs from the default
        // 2, which makes the copy visible.
        typeof(Tuning).GetField("_steps", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.SetValue(from, 5);
        from.enabled = false;
        var to = new GameObject("To").AddComponent<Tuning>();

        Assert.Same(to, Utils.GetCopyOf(to, from));
        Assert.Equal((3f, 5, "b"), (to.gain, to.Steps, to.Label));
        Assert.True(to.enabled, "the base class's state is not copied");

        var other = new GameObject("Other").AddComponent<OtherTuning>();
        // Both classes have a gain field, yet the differing type yields null and leaves the
        // target's gain at 1 rather than 3.
        Assert.Null(Utils.GetCopyOf(other, from));
        Assert.Equal(1f, other.gain);
    }
}
