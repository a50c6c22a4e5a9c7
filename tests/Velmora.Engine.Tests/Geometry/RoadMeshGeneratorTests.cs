/*
 * Generates road meshes from paths and checks their vertices, triangles, normals, texture
 * coordinates and rebuilds. Road builds the object and activates it last, which makes the first
 * mesh at once; later path edits are picked up when a frame runs. The tests rely on one vertex
 * layout: eight vertices per cross-section, the first two being the left and right of the top,
 * followed by eight cap vertices if the road is open. Others check the mesh holder, edge lines,
 * fallback settings and copies.
 */
namespace Velmora.Engine.Tests.Geometry;

using Velmora.Engine.Geometry;
using Velmora.Engine.Logging;
using Velmora.Engine.Mathematics;
using Velmora.Engine.Objects;
using Velmora.Engine.Rendering;
using Velmora.Engine.Tests.Support;

public sealed class RoadMeshGeneratorTests
{
    /// <summary>Counts the path-updated hook and still rebuilds through the base.</summary>
    private sealed class CountingRoad : RoadMeshGenerator
    {
        public int Updates { get; private set; }

        /// <summary>
        /// The base call does the rebuild; without it the counter would rise while the mesh kept
        /// its old shape.
        /// </summary>
        protected override void PathUpdated()
        {
            Updates++;
            base.PathUpdated();
        }
    }

    private static BezierPath StraightAlongZ(float length) => BezierPath.ThroughPoints([Vector3.zero, new(0f, 0f, length)]);

    /// <summary>
    /// Runs from +x towards +z, so it turns left all the way and its right side faces away from the
    /// centre.
    /// </summary>
    private static BezierPath LevelLoop() =>
        BezierPath.ThroughPoints([new(10f, 0f, 0f), new(0f, 0f, 10f), new(-10f, 0f, 0f), new(0f, 0f, -10f)], isClosed: true);

    /// <summary>Half a turn of radius 5 that climbs 6 m: a path whose twist-free normal banks.</summary>
    private static BezierPath ClimbingTurn() =>
        BezierPath.ThroughPoints([new(5f, 0f, 0f), new(0f, 2f, 5f), new(-5f, 4f, 0f), new(0f, 6f, -5f)]);

    /// <summary>
    /// The path and settings are in place before the object becomes active, so the first build
    /// already uses them. Activation builds the mesh immediately, and callers read roadMesh without
    /// running a frame.
    /// </summary>
    private static T Road<T>(BezierPath path, Action<T>? configure = null) where T : RoadMeshGenerator
    {
        var go = new GameObject("Road");
        go.SetActive(false);
        go.AddComponent<PathCreator>().path = path;
        T road = go.AddComponent<T>();
        configure?.Invoke(road);
        go.SetActive(true);
        return road;
    }

    [Fact]
    public void A_straight_road_has_a_top_sides_bottom_and_caps_of_its_size()
    {
        using var t = new TestRuntime();
        RoadMeshGenerator road = Road<RoadMeshGenerator>(StraightAlongZ(10f), r => { r.roadWidth = 2f; r.thickness = 0.2f; r.spacing = 0.5f; });
        Mesh mesh = road.roadMesh!;

        // 21 cross-sections of 8 vertices and two caps of 4; 20 steps of 4 faces and the caps, two triangles each.
        Assert.Equal(21 * 8 + 8, mesh.vertexCount);
        Assert.Equal((20 * 4 + 2) * 2, mesh.triangles.Length / 3);
        // The centre is at y = -0.1 because the top lies on the path and the 0.2 m thickness hangs
        // below it.
        Assert.Equal(new Vector3(0f, -0.1f, 5f), mesh.bounds.center);
        Assert.Equal(new Vector3(2f, 0.2f, 10f), mesh.bounds.size);
        // A straight road is a box, so an outward normal always has a positive dot product with
        // the direction from the centre to its vertex. This shortcut would not hold for a bent
        // road.
        for (int i = 0; i < mesh.vertexCount; i++)
            Assert.True(Vector3.Dot(mesh.normals[i], mesh.vertices[i] - mesh.bounds.center) > 0f, $"vertex {i} at {mesh.vertices[i]} has an inward normal {mesh.normals[i]}");
        // With no mesh holder set, the filter and renderer are on the road's own object.
        Assert.Same(mesh, road.GetComponent<MeshFilter>()!.sharedMesh);
        Assert.NotNull(road.GetComponent<MeshRenderer>());
    }

    public static TheoryData<string, bool> Shapes => new()
    {
        { "straight", false },
        { "loop", false },
        { "climbing turn", false },
        { "climbing turn", true },
    };

    private static BezierPath Shape(string name) => name switch
    {
        "straight" => StraightAlongZ(10f),
        "loop" => LevelLoop(),
        _ => ClimbingTurn(),
    };

    [Theory, MemberData(nameof(Shapes))]
    public void Every_triangle_winds_clockwise_seen_from_the_side_its_normals_face_and_the_top_faces_up(string shape, bool flatten)
    {
        using var t = new TestRuntime();
        Mesh mesh = Road<RoadMeshGenerator>(Shape(shape), r => r.flattenSurface = flatten).roadMesh!;

        int[] tri = mesh.triangles;
        // The two caps add eight vertices, as many as one cross-section, so an open road has one
        // section fewer than vertexCount / 8: 176 / 8 - 1 = 21. A loop has no caps to subtract.
        int sections = mesh.vertexCount / 8 - (shape == "loop" ? 0 : 1);
        int topTriangles = 0;
        for (int i = 0; i < tri.Length; i += 3)
        {
            Vector3 a = mesh.vertices[tri[i]], b = mesh.vertices[tri[i + 1]], c = mesh.vertices[tri[i + 2]];
            Vector3 face = Vector3.Cross(b - a, c - a);
            // Checked first, because a triangle without area has no facing to compare.
            Assert.True(face.sqrMagnitude > 0f, $"triangle {i / 3} is degenerate");
            Vector3 normals = mesh.normals[tri[i]] + mesh.normals[tri[i + 1]] + mesh.normals[tri[i + 2]];
            // The geometric normal from the winding and the stored normals must agree; otherwise a
            // face would be culled from the side it is lit for.
            Assert.True(Vector3.Dot(face, normals) > 0f, $"triangle {i / 3} faces against its normals");
            // The first two vertices of each cross-section are the top's.
            if (tri[i] < sections * 8 && tri[i] % 8 < 2 && tri[i + 1] % 8 < 2 && tri[i + 2] % 8 < 2)
            {
                topTriangles++;
                Assert.True(face.y > 0f, $"top triangle {i / 3} faces {face.normalized}");
            }
        }
        // Each step between neighbouring sections has two top triangles. The count also proves
        // that the upward check above really ran on the whole top.
        Assert.Equal(2 * (sections - 1), topTriangles);
    }

    [Fact]
    public void A_closed_road_has_no_caps_and_repeats_its_first_section_with_the_full_length_in_v()
    {
        using var t = new TestRuntime();
        RoadMeshGenerator road = Road<RoadMeshGenerator>(LevelLoop(), r => { r.spacing = 1f; r.textureTiling = 0.5f; });
        Mesh mesh = road.roadMesh!;
        // Uses the road's own spacing, so its count is the number of different cross-sections in
        // the mesh.
        EvenlySpacedPath spaced = road.pathCreator!.path.GetEvenlySpaced(1f);

        Assert.Equal((spaced.count + 1) * 8, mesh.vertexCount);
        // Index of the first vertex of the repeated section that closes the loop.
        int last = spaced.count * 8;
        for (int k = 0; k < 8; k++)
        {
            Assert.True((mesh.vertices[k] - mesh.vertices[last + k]).magnitude < 1e-3f, $"vertex {k} of the seam");
            Assert.Equal(0f, mesh.uv[k].y);
            // The seam needs two sets of vertices at one place because v is 0 at the start and
            // length * 0.5, about 31.4, at the end. Sharing them would squeeze the whole texture
            // backwards into the last step.
            Assert.Equal(spaced.length * 0.5f, mesh.uv[last + k].y, 4);
        }
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.25f)]
    public void Texture_coordinates_run_across_each_face_and_along_the_road_by_the_tiling(float tiling)
    {
        using var t = new TestRuntime();
        Mesh mesh = Road<RoadMeshGenerator>(StraightAlongZ(10f), r => { r.textureTiling = tiling; r.spacing = 0.5f; }).roadMesh!;
        // Stops at the 21 cross-sections; the cap vertices after them do not follow this pattern.
        for (int i = 0; i < 21 * 8; i++)
        {
            // Vertices come in pairs, one pair for each face of the section: the even one has u =
            // 0 and the odd one u = 1.
            Assert.Equal(i % 2, mesh.uv[i].x);
            // On this path z is the distance along the road, so at 10 m a tiling of 0.25 gives v =
            // 2.5.
            Assert.Equal(mesh.vertices[i].z * tiling, mesh.uv[i].y, 4);
        }
    }

    [Fact]
    public void Flattening_keeps_the_top_level_across_where_the_path_would_bank()
    {
        using var t = new TestRuntime();
        // Returns the greatest height difference between the top's two edges over all
        // cross-sections.
        float Bank(bool flatten)
        {
            Mesh mesh = Road<RoadMeshGenerator>(ClimbingTurn(), r => r.flattenSurface = flatten).roadMesh!;
            float most = 0f;
            // The last group of eight vertices belongs to the caps, so it is left out.
            for (int ring = 0; ring < mesh.vertexCount / 8 - 1; ring++)
                most = MathF.Max(most, MathF.Abs(mesh.vertices[ring * 8].y - mesh.vertices[ring * 8 + 1].y));
            return most;
        }

        // Shows that this path really banks when left alone; without that, the level result below
        // would prove nothing.
        Assert.True(Bank(flatten: false) > 0.05f);
        Assert.Equal(0f, Bank(flatten: true), 4);
    }

    [Fact]
    public void The_path_updated_hook_runs_once_for_each_frame_that_changed_the_path()
    {
        using var t = new TestRuntime();
        CountingRoad road = Road<CountingRoad>(StraightAlongZ(10f));
        PathCreator creator = road.pathCreator!;
        // The one update comes from activation, and the idle frames that follow must add none.
        Assert.Equal(1, road.Updates);
        t.Frames(3);
        Assert.Equal(1, road.Updates);

        // Two edits before the next frame count as one update. The road then runs from z = -5 to z
        // = 20, which gives the 25 m checked below.
        creator.path.AddAnchor(new BezierAnchor(new Vector3(0f, 0f, 20f), Vector3.zero, Vector3.zero));
        creator.path.MoveAnchor(0, new Vector3(0f, 0f, -5f));
        t.Frames(2);
        Assert.Equal(2, road.Updates);
        Assert.Equal(25f, road.roadMesh!.bounds.size.z, 2);

        // Replacing the whole path object must be noticed as well as edits to the existing one.
        creator.path = StraightAlongZ(4f);
        t.Frames(1);
        Assert.Equal(3, road.Updates);
        Assert.Equal(4f, road.roadMesh!.bounds.size.z, 2);

        // Moving the object leaves the path unchanged in its own space, so no rebuild is due.
        road.transform.position = new Vector3(3f, 0f, 0f);
        t.Frames(1);
        Assert.Equal(3, road.Updates);

        road.roadWidth = 5f;
        // Rebuilds during the call, with no frame in between, unlike a path edit.
        road.NotifySettingsEdited();
        Assert.Equal(4, road.Updates);
        Assert.Equal(5f, road.roadMesh!.bounds.size.x, 3);
    }

    [Fact]
    public void A_disabled_generator_catches_up_once_when_enabled_again_into_the_same_mesh()
    {
        using var t = new TestRuntime();
        CountingRoad road = Road<CountingRoad>(StraightAlongZ(10f));
        Mesh mesh = road.roadMesh!;
        road.enabled = false;
        road.pathCreator!.path.MoveAnchor(1, new Vector3(0f, 0f, 6f));
        t.Frames(2);
        // The edit is not acted on while the component is disabled, even though frames run.
        Assert.Equal(1, road.Updates);

        road.enabled = true;
        // The second frame shows that the catch-up happens once and is not repeated.
        t.Frames(2);
        Assert.Equal(2, road.Updates);
        // The rebuild refills the existing mesh, so references taken earlier, such as the local
        // one here, see the new shape.
        Assert.Same(mesh, road.roadMesh);
        Assert.Equal(6f, mesh.bounds.size.z, 2);
    }

    [Fact]
    public void A_mesh_holder_shows_the_road_in_its_own_space_with_the_road_material()
    {
        using var t = new TestRuntime();
        var holder = new GameObject("Mesh");
        var material = new Material { color = new Color(0.9f, 0.8f, 0.6f) };
        RoadMeshGenerator road = Road<RoadMeshGenerator>(StraightAlongZ(10f), r =>
        {
            holder.transform.SetParent(r.transform, false);
            holder.transform.localPosition = new Vector3(0f, 1f, 2f);
            // The offset and scale make the holder's space differ from the road's, so vertices
            // copied over unconverted would land in the wrong place.
            holder.transform.localScale = new Vector3(2f, 2f, 2f);
            r.meshHolder = holder;
            r.roadMaterial = material;
        });
        // Done after the build: the holder is a child and moves along, so the mesh stays valid
        // without a rebuild.
        road.transform.SetPositionAndRotation(new Vector3(5f, 0f, 0f), Quaternion.Euler(0f, 90f, 0f));

        Assert.Null(road.GetComponent<MeshFilter>());
        Assert.Same(road.roadMesh, holder.GetComponent<MeshFilter>()!.sharedMesh);
        Assert.Same(material, holder.GetComponent<MeshRenderer>()!.sharedMaterial);
        // The top's left corner at the start is at the path's start less half the width, wherever the holder sits.
        Vector3 startLeft = holder.transform.TransformPoint(road.roadMesh!.vertices[0]);
        // In the holder's space the corner (-1, 0, 0) is ((-1, 0, 0) - (0, 1, 2)) / 2 = (-0.5,
        // -0.5, -1); the holder's transform has to bring it back to the road's corner.
        Assert.True((startLeft - road.transform.TransformPoint(new Vector3(-1f, 0f, 0f))).magnitude < 1e-4f, $"start left corner at {startLeft}");
        Assert.Equal(Vector3.up, holder.transform.TransformDirection(road.roadMesh.normals[0]));
    }

    [Fact]
    public void The_edge_lines_follow_the_borders_of_the_top_in_world_space()
    {
        using var t = new TestRuntime();
        RoadMeshGenerator straight = Road<RoadMeshGenerator>(StraightAlongZ(10f), r => { r.roadWidth = 3f; r.spacing = 1f; });
        // Moved after the build and with no frame run, so the y = 2 expected below shows that the
        // edge line uses the transform as it is when asked.
        straight.transform.position = new Vector3(0f, 2f, 0f);
        Vector3[] left = straight.GetEdgeLine(RoadSide.Left), right = straight.GetEdgeLine(RoadSide.Right);
        Assert.Equal(11, left.Length);
        for (int i = 0; i < left.Length; i++)
        {
            // Half the 3 m width to each side, and one point per metre because the 1 m spacing
            // divides the length evenly.
            Assert.True((left[i] - new Vector3(-1.5f, 2f, i)).magnitude < 1e-3f, $"left {i} at {left[i]}");
            Assert.True((right[i] - new Vector3(1.5f, 2f, i)).magnitude < 1e-3f, $"right {i} at {right[i]}");
        }

        RoadMeshGenerator loop = Road<RoadMeshGenerator>(LevelLoop(), r => r.roadWidth = 2f);
        Vector3[] outer = loop.GetEdgeLine(RoadSide.Right);
        // A closed road's edge line ends on exactly its first point, so it can be drawn as a
        // closed line.
        Assert.Equal(outer[0], outer[^1]);
        // The loop turns left all the way round, so its right edge is the outer one.
        Assert.All(outer, p => Assert.InRange(p.magnitude, 10.9f, 11.1f));
    }

    [Theory]
    [InlineData("spacing", 0f)]
    [InlineData("spacing", -1f)]
    [InlineData("roadWidth", 0f)]
    [InlineData("thickness", -0.5f)]
    public void A_setting_that_is_no_usable_distance_is_logged_by_name_and_its_default_used(string field, float value)
    {
        using var t = new TestRuntime();
        Mesh mesh = Road<RoadMeshGenerator>(StraightAlongZ(10f), r =>
        {
            if (field == "spacing") r.spacing = value;
            else if (field == "roadWidth") r.roadWidth = value;
            else r.thickness = value;
        }).roadMesh!;

        // The message has to name both the object and the setting, so that the faulty road can be
        // found in a scene.
        Assert.Contains(t.LogSink.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("'Road'") && e.Message.Contains(field));
        // The same numbers fit each row because only one setting is bad and it falls back: spacing
        // to 0.5 m, giving 21 sections, width to 2 m and thickness to 0.15 m.
        Assert.Equal(21 * 8 + 8, mesh.vertexCount);
        Assert.Equal(new Vector3(2f, 0.15f, 10f), mesh.bounds.size);
    }

    [Fact]
    public void A_path_of_one_anchor_gives_an_empty_road_and_a_generator_without_a_path_an_error()
    {
        using var t = new TestRuntime();
        RoadMeshGenerator single = Road<RoadMeshGenerator>(new BezierPath([new BezierAnchor(Vector3.one, Vector3.zero, Vector3.zero)]));
        // One anchor is an unfinished path, not a broken setup: the mesh exists but is empty, and
        // the log gets a warning where a missing PathCreator gets an error.
        Assert.Equal(0, single.roadMesh!.vertexCount);
        Assert.Contains(t.LogSink.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("'Road'"));

        RoadMeshGenerator alone = new GameObject("Lonely").AddComponent<RoadMeshGenerator>();
        t.Frames(1);
        Assert.Null(alone.roadMesh);
        // Without a mesh the edge line is an empty array, so callers can loop over it without a
        // null check.
        Assert.Empty(alone.GetEdgeLine(RoadSide.Left));
        Assert.Contains(t.LogSink.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("'Lonely'") && e.Message.Contains("PathCreator"));
    }

    [Fact]
    public void A_copy_of_a_road_has_its_own_path_and_mesh()
    {
        using var t = new TestRuntime();
        RoadMeshGenerator original = Road<RoadMeshGenerator>(StraightAlongZ(10f));
        RoadMeshGenerator copy = Object.Instantiate(original);

        // Only the copy's path is edited. If the two shared a path or a mesh, the original would
        // shrink from 10 m to 4 m as well.
        copy.pathCreator!.path.MoveAnchor(1, new Vector3(0f, 0f, 4f));
        t.Frames(1);
        Assert.Equal(10f, original.pathCreator!.path.length, 3);
        Assert.Equal(10f, original.roadMesh!.bounds.size.z, 3);
        Assert.Equal(4f, copy.roadMesh!.bounds.size.z, 3);
        Assert.NotSame(original.roadMesh, copy.roadMesh);
    }
}
