namespace Velmora.Game.Course;

using Velmora.Engine.Mathematics;
using Velmora.Engine.Objects;
using Velmora.Engine.Rendering;
using Velmora.Engine.Runtime;

/// <summary>
/// The visible surface of a stretch of water: a low-poly sheet of <see cref="size"/> metres centred on this object,
/// one triangle facet per half cell, gently rolling with two crossing waves. It builds its own mesh into the mesh
/// filter on this object (added when missing) and moves the vertices every frame; it has no collider.
/// </summary>
public sealed class WaterSurface : Behaviour
{
    private const float TwoPi = MathF.PI * 2f;

    /// <summary>Width (x) and length (z) in metres.</summary>
    public Vector2 size = new(10f, 10f);

    /// <summary>Edge of one grid cell in metres; a larger surface gets more cells.</summary>
    public float cellSize = 1.2f;

    /// <summary>Height of a wave crest above the rest level, in metres.</summary>
    public float waveHeight = 0.05f;

    public float waveLength = 4f;

    /// <summary>Wave cycles per second.</summary>
    public float waveFrequency = 0.35f;

    [NonSerialized] private Mesh? _mesh;
    /// <summary>The grid corners, each shared by up to six facet vertices: the wave is worked out once per corner.</summary>
    [NonSerialized] private Vector3[] _corners = [];
    [NonSerialized] private int[] _cornerOf = [];
    [NonSerialized] private float[] _cornerHeights = [];
    [NonSerialized] private Vector3[] _vertices = [];
    [NonSerialized] private Vector3[] _normals = [];

    protected override void Awake()
    {
        int columns = Math.Max(1, (int)MathF.Ceiling(size.x / Math.Max(0.1f, cellSize)));
        int rows = Math.Max(1, (int)MathF.Ceiling(size.y / Math.Max(0.1f, cellSize)));
        _vertices = FacetedGrid(columns, rows, out int[] triangles);
        _cornerHeights = new float[_corners.Length];
        _normals = new Vector3[_vertices.Length];
        _mesh = new Mesh($"{name} water") { vertices = _vertices, triangles = triangles };
        Wave(0f);
        MeshFilter? filter = GetComponent<MeshFilter>();
        if (filter == null) filter = gameObject.AddComponent<MeshFilter>();
        filter.sharedMesh = _mesh;
    }

    protected override void Update() => Wave(Time.time);

    /// <summary>Three vertices of its own for each triangle, so that each facet is lit flat.</summary>
    private Vector3[] FacetedGrid(int columns, int rows, out int[] triangles)
    {
        var vertices = new Vector3[columns * rows * 6];
        triangles = new int[vertices.Length];
        _cornerOf = new int[vertices.Length];
        _corners = new Vector3[(columns + 1) * (rows + 1)];
        float cellX = size.x / columns, cellZ = size.y / rows;
        for (int r = 0; r <= rows; r++)
            for (int c = 0; c <= columns; c++)
                _corners[Index(c, r)] = new Vector3(c * cellX - size.x * 0.5f, 0f, r * cellZ - size.y * 0.5f);
        int v = 0;
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < columns; c++)
            {
                int a = Index(c, r), b = Index(c, r + 1), d = Index(c + 1, r), e = Index(c + 1, r + 1);
                // Alternate the diagonal so that the facets do not all lean one way.
                int[] quad = (r + c) % 2 == 0 ? [a, b, e, a, e, d] : [a, b, d, b, e, d];
                foreach (int corner in quad)
                {
                    _cornerOf[v] = corner;
                    vertices[v++] = _corners[corner];
                }
            }
        for (int i = 0; i < triangles.Length; i++) triangles[i] = i;
        return vertices;

        int Index(int c, int r) => r * (columns + 1) + c;
    }

    private void Wave(float time)
    {
        if (_mesh is null) return;
        float k = TwoPi / Math.Max(0.1f, waveLength), phase = TwoPi * waveFrequency * time;
        for (int i = 0; i < _corners.Length; i++)
        {
            Vector3 p = _corners[i];
            _cornerHeights[i] = 0.6f * MathF.Sin(k * (p.x * 0.8f + p.z * 0.6f) - phase) + 0.4f * MathF.Sin(k * 1.7f * (p.z - p.x * 0.3f) + phase * 1.3f);
        }
        for (int i = 0; i < _vertices.Length; i++)
        {
            Vector3 p = _corners[_cornerOf[i]];
            _vertices[i] = new Vector3(p.x, waveHeight * _cornerHeights[_cornerOf[i]], p.z);
        }
        for (int t = 0; t < _vertices.Length; t += 3)
        {
            Vector3 n = Vector3.Cross(_vertices[t + 1] - _vertices[t], _vertices[t + 2] - _vertices[t]).normalized;
            _normals[t] = _normals[t + 1] = _normals[t + 2] = n;
        }
        _mesh.vertices = _vertices;
        _mesh.normals = _normals;
        _mesh.RecalculateBounds();
    }
}
