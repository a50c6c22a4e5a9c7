namespace Velmora.Game.Course;

using Velmora.Engine.Geometry;
using Velmora.Engine.Mathematics;
using Velmora.Engine.Objects;
using Velmora.Engine.Physics;
using Velmora.Engine.Rendering;

/// <summary>
/// Gives an empty mesh filter on this object a glazed vase one unit tall (foot, round belly, narrow neck, flared
/// lip, a hollow mouth) with a band of <see cref="bandColor"/> round the belly, and hands the same mesh to the mesh
/// colliders here. A filter that already holds a mesh (a piece of a broken vase) keeps it.
/// </summary>
public sealed class VaseMesh : Behaviour
{
    public int segments = 14;
    public Color bandColor = new(0.25f, 0.42f, 0.78f);

    private static readonly Vector2[] Profile =
    [
        new(0.2f, -0.5f), new(0.26f, -0.46f), new(0.36f, -0.3f), new(0.4f, -0.1f), new(0.34f, 0.12f),
        new(0.16f, 0.3f), new(0.13f, 0.4f), new(0.2f, 0.5f), new(0.13f, 0.48f), new(0f, 0.42f),
    ];

    /// <summary>The heights between which the belly's band is painted.</summary>
    private const float BandBottom = -0.16f, BandTop = -0.02f;

    protected override void Awake()
    {
        MeshFilter? filter = GetComponent<MeshFilter>();
        if (filter == null) filter = gameObject.AddComponent<MeshFilter>();
        if (filter.sharedMesh is not null) return;
        Mesh mesh = LatheMesh.Build($"{name} vase", Profile, Math.Max(3, segments));
        mesh.colors = mesh.vertices.Select(v => v.y >= BandBottom && v.y <= BandTop ? bandColor : Color.white).ToArray();
        filter.sharedMesh = mesh;
        foreach (MeshCollider collider in GetComponents<MeshCollider>()) collider.sharedMesh = mesh;
    }
}
