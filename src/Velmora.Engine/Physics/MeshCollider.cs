namespace Velmora.Engine.Physics;

using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Velmora.Engine.Logging;
using Velmora.Engine.Mathematics;
using Velmora.Engine.Rendering;

/// <summary>
/// A collider made of a mesh in the object's local space. Convex: the convex hull of its vertices, usable on any body.
/// Not convex: the triangles themselves, each solid only from the side its winding faces (clockwise seen from the
/// front), and only on static colliders and kinematic bodies; a dynamic body refuses it with an error.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Mesh? _sharedMesh;
    private bool _convex;

    /// <summary>Uses the hull of the vertices instead of the triangles.</summary>
    public bool convex
    {
        get => _convex;
        set
        {
            _convex = value;
            GeometryChanged();
        }
    }

    /// <summary>The mesh, read again whenever the shape is rebuilt; assign it again after changing its arrays.</summary>
    public Mesh? sharedMesh
    {
        get => _sharedMesh;
        set
        {
            _sharedMesh = value;
            GeometryChanged();
        }
    }

    /// <summary>Sets the geometry from vertices and index triples, as a new mesh named after the object.</summary>
    public void SetMesh(Vector3[] meshVertices, int[] meshTriangles) =>
        sharedMesh = new Mesh(name) { vertices = meshVertices, triangles = meshTriangles };

    internal override string? ConfigurationError(Rigidbody? owner)
    {
        if (_sharedMesh is null) return null;
        Vector3[] v = _sharedMesh.vertices;
        int[] t = _sharedMesh.triangles;
        foreach (Vector3 p in v)
            if (!p.IsFinite) return $"{MeshLabel} has a non-finite vertex";
        if (_convex) return v.Length == 0 || EnclosesVolume(v) ? null : $"a convex mesh needs vertices that enclose a volume; those of {MeshLabel} lie in one plane or on one line";
        if (t.Length % 3 != 0) return $"the triangle list of {MeshLabel} has {t.Length} indices, not a multiple of 3";
        foreach (int i in t)
            if (i < 0 || i >= v.Length) return $"triangle index {i} of {MeshLabel} is outside its {v.Length} vertices";
        if (owner is not null && !owner.isKinematic)
            return $"a non-convex mesh cannot move with the dynamic rigid body '{owner.name}'; make the collider convex or the body kinematic";
        return null;
    }

    private string MeshLabel => string.IsNullOrEmpty(_sharedMesh?.name) ? "the mesh" : $"mesh '{_sharedMesh.name}'";

    /// <summary>Whether the points span three dimensions: some point lies off the plane through three far-apart ones.</summary>
    private static bool EnclosesVolume(Vector3[] points)
    {
        Vector3 a = points[0];
        Vector3 b = points.MaxBy(p => (p - a).sqrMagnitude);
        Vector3 ab = b - a;
        float extent = ab.magnitude;
        if (extent < MinimumExtent) return false;
        Vector3 c = points.MaxBy(p => Vector3.Cross(ab, p - a).sqrMagnitude);
        Vector3 normal = Vector3.Cross(ab, c - a);
        if (normal.magnitude < MinimumExtent * extent) return false;
        normal = normal.normalized;
        return points.Any(p => MathF.Abs(Vector3.Dot(p - a, normal)) > MinimumExtent * extent);
    }

    internal override void CreateShapes(in ShapePlacement placement, List<RigidBodyShape> into)
    {
        if (_sharedMesh is null || _sharedMesh.vertices.Length == 0) return;
        var points = new JVector[_sharedMesh.vertices.Length];
        for (int i = 0; i < points.Length; i++) points[i] = placement.Point(_sharedMesh.vertices[i]).ToJitter();
        if (_convex)
        {
            // The physics library measures the hull's volume in world units and refuses a crumb too small to weigh.
            try { into.Add(new HullShape(this, points)); }
            catch (InvalidOperationException) { Log.Error($"MeshCollider on '{name}' is left out of the physics: the hull of {MeshLabel} is too small or too flat to hold a volume."); }
            return;
        }
        if (_sharedMesh.triangles.Length == 0) return;
        var triangleMesh = new TriangleMesh(points, _sharedMesh.triangles, ignoreDegenerated: true);
        for (int i = 0; i < triangleMesh.Indices.Length; i++) into.Add(new MeshTriangleShape(this, triangleMesh, i));
    }

    /// <summary>Most edges a mesh outline draws, so that a large mesh does not flood the overlay.</summary>
    private const int MaxOutlineTriangles = 4000;

    internal override void DrawOutline(DebugDrawQueue draw, Color color)
    {
        if (_sharedMesh is null) return;
        Vector3[] v = _sharedMesh.vertices;
        int[] t = _sharedMesh.triangles;
        Matrix4x4 m = transform.localToWorldMatrix;
        int count = Math.Min(t.Length / 3, MaxOutlineTriangles);
        for (int i = 0; i < count; i++)
        {
            int a = t[3 * i], b = t[3 * i + 1], c = t[3 * i + 2];
            if ((uint)a >= v.Length || (uint)b >= v.Length || (uint)c >= v.Length) continue;
            Vector3 pa = m.MultiplyPoint3x4(v[a]), pb = m.MultiplyPoint3x4(v[b]), pc = m.MultiplyPoint3x4(v[c]);
            draw.Line(pa, pb, color);
            draw.Line(pb, pc, color);
            draw.Line(pc, pa, color);
        }
    }
}
