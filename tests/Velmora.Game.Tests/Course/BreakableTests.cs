/*
 * Checks how objects are cut when they strike something, and when their pieces stop being
 * breakable. ObjectSlicer does the cutting and carries the generation, while ObjectShatter decides
 * on a collision whether to cut and what becomes of the pieces. FirstBlow limits a shatter to one
 * collision where a test needs a single cut; ShatterOnImpact lets it act again and again. The
 * usual path is to build a floor or stone that breaks things, drop one onto the other, run frames,
 * then count pieces by name and read the slicers that are left.
 */
namespace Velmora.Game.Tests.Course;

using Velmora.Engine.Audio;
using Velmora.Engine.Geometry.Slicing;
using Velmora.Engine.Mathematics;
using Velmora.Engine.Objects;
using Velmora.Engine.Physics;
using Velmora.Engine.Rendering;
using Velmora.Game.Core;
using Velmora.Game.Course;
using Velmora.Game.Tests.Support;

public class BreakableTests
{
    /// <summary>Hands the first collision of its object, and only that one, to the shatter beside it, and writes down its contact count.</summary>
    private sealed class FirstBlow : Behaviour
    {
        [NonSerialized] public readonly List<int> Counts = new();

        protected override void OnCollisionEnter(Collision collision)
        {
            // The count is added before the test below it, so a list length of 1 marks the first
            // collision; later ones are recorded but cut nothing.
            Counts.Add(collision.contactCount);
            if (Counts.Count == 1) GetComponent<ObjectShatter>()!.TryToShatter(collision);
        }
    }

    /// <summary>
    /// One second of silence, 44100 samples at 44100 Hz, which is long enough to be still playing
    /// when a test looks a frame after the blow.
    /// </summary>
    private static readonly AudioClip BreakSound = AudioClip.FromFloats("break", new float[44100], 44100);

    /// <summary>A static slab whose top is at height 0 that breaks what strikes it: at the first blow only, or, as a course's ground does, at every hard one.</summary>
    private static GameObject HardFloor(bool everyHardBlow = false) => PhysicsScene.Build("HardFloor", new Vector3(0f, -0.5f, 0f), go =>
    {
        go.AddComponent<BoxCollider>().size = new Vector3(20f, 1f, 20f);
        go.AddComponent<ObjectShatter>();
        if (everyHardBlow) go.AddComponent<ShatterOnImpact>();
        else go.AddComponent<FirstBlow>();
    });

    /// <summary>A breakable box, lying flat, of the given generation.</summary>
    private static GameObject Breakable(Vector3 position, Vector3 size, int generation = 0, string tag = "Untagged")
    {
        GameObject breakable = PhysicsScene.Build("Breakable", position, go =>
        {
            go.tag = tag;
            go.transform.localScale = size;
            go.AddComponent<MeshFilter>().sharedMesh = PrimitiveMeshes.Box();
            go.AddComponent<MeshRenderer>();
            go.AddComponent<MeshCollider>().convex = true;
            go.GetComponent<MeshCollider>()!.sharedMesh = PrimitiveMeshes.Box();
            go.AddComponent<Rigidbody>().mass = 2f;
            go.AddComponent<ObjectSlicer>().sliceSE = BreakSound;
        });
        // Ageing comes after the build because it needs the finished renderer's bounds and the
        // slicer.
        AgeTo(breakable, generation);
        return breakable;
    }

    /// <summary>Brings a fresh breakable to a generation by trimming a slice off its +x side once per generation; the slices are thrown away.</summary>
    private static void AgeTo(GameObject breakable, int generation)
    {
        ObjectSlicer slicer = breakable.GetComponent<ObjectSlicer>()!;
        // The bounds are read once, before the first cut, so the cuts step inwards evenly. For a
        // box 0.6 m wide at x = 0 they fall at 0.27, 0.24, 0.21 and so on, and six of them still
        // leave 70% of the width.
        Bounds box = breakable.GetComponent<MeshRenderer>()!.bounds;
        for (int g = 0; g < generation; g++)
            slicer.Slice(new Plane(Vector3.right, -(box.max.x - box.size.x * 0.05f * (g + 1))), Sliceable.NewSliceId(), result => Object.DestroyImmediate(result.Positive));
        // Guards the setup: a cut that missed would leave the object a generation too young and
        // make the calling test prove nothing.
        Assert.Equal(generation, slicer.Generation);
    }

    private static ObjectSlicer[] Slicers() => Object.FindObjectsOfType<ObjectSlicer>();

    /// <summary>
    /// Cut pieces keep the object's name and have a body each, so counting bodies of that name
    /// counts pieces; an uncut object counts as 1.
    /// </summary>
    private static int PiecesOf(string name) => Object.FindObjectsOfType<Rigidbody>().Count(b => b.name == name);

    /// <summary>Runs frames until the floor has taken its first collision, and a frame more for what it asked for to settle.</summary>
    private static void UntilTheFirstImpact(GameTestRuntime t, GameObject floor)
    {
        // The limit of 200 frames ends the wait when nothing ever collides; the caller's checks
        // then fail instead of the loop hanging.
        for (int i = 0; i < 200 && floor.GetComponent<FirstBlow>()!.Counts.Count == 0; i++) t.Frames(1);
        t.Frames(1);
    }

    [Fact]
    public void A_flat_blow_with_several_contact_points_cuts_the_object_once_and_plays_its_sound()
    {
        using var t = new GameTestRuntime();
        GameObject floor = HardFloor();
        Breakable(new Vector3(0f, 1.5f, 0f), new Vector3(0.6f, 0.2f, 0.6f));

        UntilTheFirstImpact(t, floor);

        // At least three contacts prove that the slab landed flat. A cut for each contact would
        // give more than two pieces or a generation above 1.
        Assert.True(floor.GetComponent<FirstBlow>()!.Counts[0] >= 3, $"the slab lands on {floor.GetComponent<FirstBlow>()!.Counts[0]} points");
        Assert.Equal(2, PiecesOf("Breakable"));
        Assert.All(Slicers(), s => Assert.Equal(1, s.Generation));
        AudioSource sound = floor.GetComponent<AudioSource>()!;
        Assert.Same(BreakSound, sound.clip);
        Assert.True(sound.isPlaying);
    }

    [Theory]
    [InlineData(1, 2, true)]
    [InlineData(2, 2, false)]
    [InlineData(5, 2, false)]
    [InlineData(6, 1, false)]
    public void Deeper_generations_break_silently_and_past_the_fifth_they_are_not_cut_but_made_final(int generation, int pieces, bool heard)
    {
        using var t = new GameTestRuntime();
        GameObject floor = HardFloor();
        Breakable(new Vector3(0f, 1.5f, 0f), new Vector3(0.6f, 0.2f, 0.6f), generation);

        UntilTheFirstImpact(t, floor);

        // A cut raises the generation by one. From 1 it makes two pieces of generation 2 with the
        // sound, from 2 two of generation 3 in silence, from 5 two of generation 6 that are final;
        // generation 6 itself stays one piece.
        Assert.Equal(pieces, PiecesOf("Breakable"));
        Assert.Equal(heard, floor.GetComponent<AudioSource>()!.isPlaying);
        // The cut pieces of generation 6 are final at once, as is the piece that was already of generation 6.
        Assert.Equal(generation >= 5 ? 0 : pieces, Slicers().Length);
    }

    /// <summary>
    /// Each row names one way to differ from the whole piece, and the test's builder compares these
    /// names to decide what to change, so a name altered here must be altered there too.
    /// </summary>
    public static TheoryData<string, bool, bool> FreshPieces => new()
    {
        // piece, stays breakable, kinematic
        { "whole", true, false },
        { "sixth generation", false, false },
        { "small", false, false },
        { "simple", false, false },
        { "not convex", false, true },
        { "no mesh collider", false, true },
    };

    [Theory]
    [MemberData(nameof(FreshPieces))]
    public void A_fresh_piece_stays_breakable_only_while_convex_large_detailed_and_shallow_and_moves_freely_only_while_convex(string piece, bool breakable, bool kinematic)
    {
        using var t = new GameTestRuntime();
        ObjectShatter shatter = PhysicsScene.Build("Shatter", Vector3.zero, go => go.AddComponent<ObjectShatter>()).GetComponent<ObjectShatter>()!;
        GameObject go = PhysicsScene.Build("Piece", new Vector3(0f, 2f, 0f), go =>
        {
            // Half a centimetre across is small; a mesh of two triangles is simple.
            go.transform.localScale = Vector3.one * (piece == "small" ? 0.005f : 0.3f);
            Mesh mesh = piece == "simple" ? PrimitiveMeshes.Quad() : PrimitiveMeshes.Box();
            go.AddComponent<MeshFilter>().sharedMesh = mesh;
            go.AddComponent<MeshRenderer>();
            if (piece == "no mesh collider") go.AddComponent<BoxCollider>();
            else
            {
                MeshCollider collider = go.AddComponent<MeshCollider>();
                collider.convex = piece != "not convex";
                // The simple piece still gets a box as its collider, so that only the drawn mesh
                // is short of triangles and the collider cannot be the reason for the result.
                collider.sharedMesh = piece == "simple" ? PrimitiveMeshes.Box() : mesh;
            }
            // The body starts kinematic, so finding it free afterwards shows that OnSliced
            // released it.
            go.AddComponent<Rigidbody>().isKinematic = true;
            go.AddComponent<ObjectSlicer>();
        });
        if (piece == "sixth generation") AgeTo(go, 6);

        // The piece is handed over directly, without a real cut, so each condition is tested apart
        // from the slicing; the frame after it lets the requested changes settle.
        shatter.OnSliced(go, null);
        t.Frames(1);

        Assert.Equal(breakable, go.GetComponent<ObjectSlicer>() != null);
        Assert.Equal(kinematic, go.GetComponent<Rigidbody>()!.isKinematic);
    }

    [Fact]
    public void Pieces_whose_mesh_collider_is_not_convex_become_kinematic_and_final()
    {
        using var t = new GameTestRuntime();
        // A wall of triangles with no body of its own, and a stone dropped on it that breaks what it strikes.
        PhysicsScene.Build("Breakable", new Vector3(0f, -0.5f, 0f), go =>
        {
            go.transform.localScale = new Vector3(4f, 1f, 4f);
            go.AddComponent<MeshFilter>().sharedMesh = PrimitiveMeshes.Box();
            // Convex is left unset here, and that is the property the pieces inherit and are
            // judged by.
            go.AddComponent<MeshCollider>().sharedMesh = PrimitiveMeshes.Box();
            go.AddComponent<ObjectSlicer>();
        });
        GameObject stone = PhysicsScene.Build("Stone", new Vector3(0.3f, 1.5f, 0.2f), go =>
        {
            PhysicsScene.AddSphere(go, 0.2f, mass: 5f);
            go.AddComponent<ObjectShatter>();
            go.AddComponent<FirstBlow>();
        });

        // In this test the stone carries FirstBlow and the shatter, so the stone is watched for
        // the impact and not the wall.
        UntilTheFirstImpact(t, stone);

        Rigidbody[] pieces = Object.FindObjectsOfType<Rigidbody>().Where(b => b.name == "Breakable").ToArray();
        Assert.Equal(2, pieces.Length);
        Assert.All(pieces, p => Assert.True(p.isKinematic));
        Assert.Empty(Slicers());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_shatter_that_detects_the_ground_breaks_what_it_lands_on_when_that_is_ground(bool detectGround)
    {
        using var t = new GameTestRuntime();
        // The slab is kinematic so that it stays in place as ground; its top is at height 0, like
        // that of HardFloor.
        Breakable(new Vector3(0f, -0.5f, 0f), new Vector3(4f, 1f, 4f), tag: AppConst.TAG_GROUND).GetComponent<Rigidbody>()!.isKinematic = true;
        PhysicsScene.Build("Stone", new Vector3(0.3f, 1f, 0.2f), go =>
        {
            PhysicsScene.AddSphere(go, 0.2f);
            // No FirstBlow or ShatterOnImpact is added, so a cut can come only from the shatter's
            // own ground detection.
            go.AddComponent<ObjectShatter>()._detectGround = detectGround;
        });

        t.Frames(40);

        // The stone touches each new piece it rests on for the first time, so it may go on cutting them.
        Assert.Equal(detectGround, PiecesOf("Breakable") > 1);
    }

    [Theory]
    [InlineData(0.05f, 1)]
    [InlineData(0.25f, 1)]
    [InlineData(1.5f, 3)]
    public void Ground_that_breaks_pottery_leaves_a_vase_set_down_gently_whole_and_shatters_one_that_falls(float dropHeight, int atLeast)
    {
        using var t = new GameTestRuntime();
        HardFloor(everyHardBlow: true);
        // Half the vase's scale of 0.45 is added, so dropHeight is the gap below it. Under normal
        // gravity the three drops land at about 1.0, 2.2 and 5.4 m/s, and only the last is hard
        // enough to break it.
        Vase(dropHeight + 0.225f);

        t.Frames(90);

        int pieces = PiecesOf("Vase");
        // A gentle drop must leave exactly one piece; a hard one may give up to 64, which is two
        // to the power of six generations.
        Assert.InRange(pieces, atLeast, atLeast == 1 ? 1 : 64);
    }

    private static GameObject Vase(float height) => PhysicsScene.Build("Vase", new Vector3(0f, height, 0f), go =>
    {
        go.transform.localScale = Vector3.one * 0.45f;
        go.AddComponent<MeshFilter>();
        go.AddComponent<VaseMesh>();
        go.AddComponent<MeshRenderer>();
        go.AddComponent<MeshCollider>().convex = true;
        go.AddComponent<Rigidbody>().mass = 1.2f;
        go.AddComponent<ObjectSlicer>();
    });

    [Fact]
    public void A_vase_broken_again_and_again_ends_in_no_more_pieces_than_six_generations_make()
    {
        using var t = new GameTestRuntime();
        HardFloor(everyHardBlow: true);
        GameObject vase = Vase(1.5f);

        var counts = new List<int>();
        // Nine drops are more than the six generations can use, so the number of pieces has
        // reached its limit well before the last count.
        for (int drop = 0; drop < 9; drop++)
        {
            t.Frames(60);
            counts.Add(PiecesOf("Vase"));
            // Every piece is lifted and dropped again, so every one still breakable strikes the floor hard.
            foreach (Rigidbody piece in Object.FindObjectsOfType<Rigidbody>().Where(b => b.name == "Vase"))
            {
                // Keeping x and z and adding 0.3 of the old height preserves which piece lies
                // above which, so the pieces are not all pushed to one level and into each other.
                piece.position = new Vector3(piece.position.x, 1.5f + 0.3f * piece.position.y, piece.position.z);
                piece.velocity = Vector3.zero;
            }
        }

        Assert.True(counts[^1] > 16, $"the vase broke into many pieces: {string.Join(", ", counts)}");
        // Each cut turns one piece into two and generation 6 is not cut, so one vase gives at most
        // 2^6 = 64 pieces.
        Assert.True(counts[^1] <= 64, $"pieces after each drop: {string.Join(", ", counts)}");
        Assert.All(Object.FindObjectsOfType<ObjectSlicer>(), s => Assert.True(s.Generation <= 5, $"a piece of generation {s.Generation} can still be cut"));
        // The vase object itself outlives its cuts.
        Assert.True(vase);
    }
}
