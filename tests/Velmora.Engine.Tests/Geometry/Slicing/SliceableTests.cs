/*
 * Slices whole game objects and checks what becomes of their mesh, body, colliders and generation
 * count. The block under test keeps the negative half, while a copy of it takes the positive half.
 * The result arrives through a callback that has run by the time the call returns, so tests read
 * it without stepping a frame, and it also comes when nothing was cut. A recorder on the block
 * notes the handler calls, which come only for cuts that succeed. Each test starts its runtime
 * before it creates objects.
 */
namespace Velmora.Engine.Tests.Geometry.Slicing;

using Velmora.Engine.Geometry.Slicing;
using Velmora.Engine.Mathematics;
using Velmora.Engine.Objects;
using Velmora.Engine.Physics;
using Velmora.Engine.Rendering;
using Velmora.Engine.Tests.Support;

public sealed class SliceableTests
{
    private sealed class SliceRecorder : Behaviour, ISliceHandler
    {
        /// <summary>
        /// The positive piece is a copy of the block, recorder included. The first test expects the
        /// copy's list to be empty, so the list must not be carried over or shared when the object
        /// is copied.
        /// </summary>
        [NonSerialized] public readonly List<(GameObject Original, GameObject Negative, GameObject Positive)> Calls = new();

        public void ObjectSliced(GameObject original, GameObject negative, GameObject positive) => Calls.Add((original, negative, positive));
    }

    /// <summary>
    /// The mesh is the unit box, so the scale is also the block's size in metres and the product of
    /// its parts is the volume that the mass is spread over.
    /// </summary>
    private static GameObject Block(Vector3 position, Vector3 scale, float mass)
    {
        var go = new GameObject("Block");
        go.transform.position = position;
        go.transform.localScale = scale;
        go.AddComponent<MeshFilter>().sharedMesh = PrimitiveMeshes.Box();
        go.AddComponent<MeshRenderer>();
        go.AddComponent<BoxCollider>();
        go.AddComponent<Rigidbody>().mass = mass;
        go.AddComponent<Sliceable>();
        go.AddComponent<SliceRecorder>();
        return go;
    }

    [Fact]
    public void A_cut_leaves_the_negative_side_on_the_object_and_gives_the_positive_side_to_a_copy_of_it()
    {
        using var t = new TestRuntime();
        // A block 2 m long in x, cut 0.4 m right of its middle: 1.4 m of it lies on the negative side.
        GameObject block = Block(new Vector3(1f, 3f, 0f), new Vector3(2f, 1f, 1f), mass: 10f);
        t.Frames(1);
        // Set after the frame, this replaces whatever gravity added during it, so the vertical
        // speeds expected below come from the spin alone.
        block.GetComponent<Rigidbody>()!.velocity = new Vector3(0f, 0f, 2f);
        block.GetComponent<Rigidbody>()!.angularVelocity = new Vector3(0f, 0f, 2f);

        SliceResult? result = null;
        // The plane is given in world space as x = 1.4; the block reaches from x = 0 to x = 2.
        block.GetComponent<Sliceable>()!.Slice(new Plane(Vector3.right, -1.4f), Sliceable.NewSliceId(), r => result = r);

        Assert.True(result is { Sliced: true });
        GameObject negative = result!.Value.Negative!, positive = result.Value.Positive!;
        Assert.Same(block, negative);
        Assert.NotSame(block, positive);
        Assert.Equal(1, negative.GetComponent<Sliceable>()!.Generation);
        Assert.Equal(1, positive.GetComponent<Sliceable>()!.Generation);
        // Mass follows volume: 10 * 1.4 / 2 = 7 for this piece and 10 * 0.6 / 2 = 3 for the other.
        Assert.Equal(7f, negative.GetComponent<Rigidbody>()!.mass, 3);
        Assert.Equal(3f, positive.GetComponent<Rigidbody>()!.mass, 3);
        // Each piece moves on as its part of the spinning block moved: the middle of the negative one is 0.3 m left of
        // the block's centre, that of the positive one 0.7 m right of it.
        Vector3 negativeVelocity = negative.GetComponent<Rigidbody>()!.velocity, positiveVelocity = positive.GetComponent<Rigidbody>()!.velocity;
        // The velocity is the block's own plus the spin crossed with the offset of the piece's
        // middle: 2 * -0.3 = -0.6 in y here, and 2 * 0.7 = 1.4 for the other piece.
        Assert.True((negativeVelocity - new Vector3(0f, -0.6f, 2f)).magnitude < 0.01f, $"the negative piece moves at {negativeVelocity}");
        Assert.True((positiveVelocity - new Vector3(0f, 1.4f, 2f)).magnitude < 0.01f, $"the positive piece moves at {positiveVelocity}");
        Assert.Equal(2f, positive.GetComponent<Rigidbody>()!.angularVelocity.z, 3);
        Assert.True(positive.GetComponent<MeshRenderer>());
        foreach (GameObject piece in (GameObject[])[negative, positive])
        {
            // The pattern is false for a missing collider as well as for a disabled one, so either
            // way of retiring it passes.
            Assert.False(piece.GetComponent<BoxCollider>() is { enabled: true }, "the box collider gives way to the piece's hull");
            MeshCollider hull = piece.GetComponent<MeshCollider>()!;
            Assert.True(hull.convex);
            Assert.Same(piece.GetComponent<MeshFilter>()!.sharedMesh, hull.sharedMesh);
        }
        Assert.InRange(negative.GetComponent<MeshRenderer>()!.bounds.max.x, 1.39f, 1.41f);
        Assert.InRange(positive.GetComponent<MeshRenderer>()!.bounds.min.x, 1.39f, 1.41f);

        var calls = block.GetComponent<SliceRecorder>()!.Calls;
        // The original and the negative piece are the same object, so the block stands in the
        // first two places.
        Assert.Equal([(block, block, positive)], calls);
        Assert.Empty(positive.GetComponent<SliceRecorder>()!.Calls);

        // The copy sets off upwards at 1.4 m/s, so gravity needs some frames to bring it below the
        // height of 3 at which the block was placed.
        t.Frames(30);
        Assert.DoesNotContain(t.LogSink.Entries, e => e.Level == Velmora.Engine.Logging.LogLevel.Error);
        Assert.True(positive.transform.position.y < 3f, "the copy falls as a body of its own");
    }

    [Fact]
    public void The_cuts_of_one_event_cut_an_object_once_and_a_new_event_cuts_it_again()
    {
        using var t = new TestRuntime();
        GameObject block = Block(Vector3.zero, Vector3.one, mass: 1f);
        var sliceable = block.GetComponent<Sliceable>()!;
        int id = Sliceable.NewSliceId();
        var results = new List<SliceResult>();

        // The second call repeats the first one's id and is refused although its plane crosses the
        // half that is left; the third brings a new id and cuts.
        sliceable.Slice(new Plane(Vector3.right, 0f), id, results.Add);
        sliceable.Slice(new Plane(Vector3.up, 0f), id, results.Add);
        sliceable.Slice(new Plane(Vector3.up, 0f), Sliceable.NewSliceId(), results.Add);

        Assert.Equal([true, false, true], results.Select(r => r.Sliced));
        Assert.Equal(2, sliceable.Generation);
        // The later cut went to the block alone, so the piece split off by the first one stays at
        // generation 1 while the block reaches 2.
        Assert.Equal(1, results[0].Positive!.GetComponent<Sliceable>()!.Generation);
        Assert.Equal(2, block.GetComponent<SliceRecorder>()!.Calls.Count);
    }

    [Theory]
    [InlineData(0.02f, true)]
    [InlineData(0.01f, false)]
    public void A_cut_that_would_leave_a_crumb_under_a_cubic_centimetre_cuts_nothing(float size, bool sliced)
    {
        // A cube of 0.02 m holds 8 cubic centimetres and leaves halves of 4; one of 0.01 m holds 1
        // and would leave halves of 0.5, which is too little.
        using var t = new TestRuntime();
        GameObject block = Block(Vector3.zero, Vector3.one * size, mass: 0.01f);
        SliceResult? result = null;

        block.GetComponent<Sliceable>()!.Slice(new Plane(Vector3.right, 0f), Sliceable.NewSliceId(), r => result = r);

        Assert.Equal(sliced, result!.Value.Sliced);
        Assert.Equal(sliced ? 1 : 0, block.GetComponent<Sliceable>()!.Generation);
    }

    [Fact]
    public void A_plane_that_misses_the_object_cuts_nothing_and_copies_nothing()
    {
        using var t = new TestRuntime();
        GameObject block = Block(new Vector3(0f, 5f, 0f), Vector3.one, mass: 1f);
        SliceResult? result = null;

        // The block reaches from y = 4.5 to y = 5.5, far above the plane y = 0. The callback still
        // runs, and the scene must hold the block alone afterwards.
        block.GetComponent<Sliceable>()!.Slice(new Plane(Vector3.up, 0f), Sliceable.NewSliceId(), r => result = r);

        Assert.Equal(SliceResult.NotSliced, result);
        Assert.Equal(0, block.GetComponent<Sliceable>()!.Generation);
        Assert.Single(t.Runtime.Scenes.ActiveScene.GetRootGameObjects());
        Assert.Empty(block.GetComponent<SliceRecorder>()!.Calls);
    }

    [Fact]
    public void Pieces_of_an_object_without_a_body_get_one_kinematic_when_their_mesh_collider_is_not_convex()
    {
        using var t = new TestRuntime();
        var go = new GameObject("Wall");
        go.AddComponent<MeshFilter>().sharedMesh = PrimitiveMeshes.Box();
        go.AddComponent<MeshCollider>().sharedMesh = PrimitiveMeshes.Box();
        go.AddComponent<Sliceable>();
        SliceResult? result = null;

        // The plane is z = -0.1, as the distance is added to the dot product. The wall has no body
        // and its collider is not convex, so both pieces must keep that setting and gain a
        // kinematic body; the frames that follow give physics the chance to log an error.
        go.GetComponent<Sliceable>()!.Slice(new Plane(Vector3.forward, 0.1f), Sliceable.NewSliceId(), r => result = r);
        t.Frames(5);

        foreach (GameObject piece in (GameObject[])[result!.Value.Negative!, result.Value.Positive!])
        {
            Assert.False(piece.GetComponent<MeshCollider>()!.convex);
            Assert.True(piece.GetComponent<Rigidbody>()!.isKinematic);
        }
        Assert.DoesNotContain(t.LogSink.Entries, e => e.Level == Velmora.Engine.Logging.LogLevel.Error);
    }
}
