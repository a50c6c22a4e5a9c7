namespace Velmora.Game.Course;

using Velmora.Engine.Geometry;
using Velmora.Engine.Mathematics;
using Velmora.Engine.Rendering;

/// <summary>Turns a set of points into a mesh of their convex hull.</summary>
public sealed class ConvexHullCreater
{
    /// <summary>The hull as a new mesh: its corners and outward triangles; null when the points span no volume.</summary>
    public Mesh? CreateMesh(IEnumerable<Vector3> points)
    {
        var vertices = points.Select(p => new Vertex(p)).ToList();
        if (!QuickHull.TryCreate(vertices, QuickHull.DefaultTolerance, out var hull, out _)) return null;
        var mesh = new Mesh("ScriptedMesh");
        var index = new Dictionary<Vertex, int>(ReferenceEqualityComparer.Instance);
        var corners = new Vector3[hull.Points.Count];
        for (int i = 0; i < corners.Length; i++)
        {
            corners[i] = hull.Points[i].ToVec();
            index[hull.Points[i]] = i;
        }
        var triangles = new List<int>(hull.Faces.Count * 3);
        foreach (HullFace<Vertex> face in hull.Faces)
            foreach (Vertex corner in face.Vertices)
                triangles.Add(index[corner]);
        mesh.vertices = corners;
        mesh.triangles = [.. triangles];
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }
}
