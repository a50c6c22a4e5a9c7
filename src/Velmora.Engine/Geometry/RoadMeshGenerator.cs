namespace Velmora.Engine.Geometry;

using Velmora.Engine.Logging;
using Velmora.Engine.Mathematics;
using Velmora.Engine.Objects;
using Velmora.Engine.Rendering;

public enum RoadSide
{
    Left,
    Right,
}

/// <summary>
/// Builds a solid road along the <see cref="PathCreator"/> on the same object: a top <see cref="roadWidth"/> wide with
/// the path along its middle, sides, a bottom <see cref="thickness"/> lower and end caps on an open path, with outward
/// normals and texture coordinates across (u, 0 to 1) and along the road (v, metres × <see cref="textureTiling"/>).
/// Cross-sections are <see cref="spacing"/> apart. With <see cref="flattenSurface"/> (the default, right for walkways)
/// the top is kept level across; without it the road follows the path's twist-free normal, which banks on a path that
/// turns while it climbs (a spiral ramp banks by tens of degrees).
/// The mesh, always the same <see cref="roadMesh"/>, goes into a MeshFilter and MeshRenderer (added where missing) on
/// <see cref="meshHolder"/>, or on this object when none is set, in that object's space. It is built when the generator
/// goes live and, through <see cref="PathUpdated"/>, each time the path changes or the settings are edited. Derived
/// components that override OnEnable or OnDisable call the base.
/// </summary>
public class RoadMeshGenerator : Behaviour
{
    private const float DefaultWidth = 2f;
    private const float DefaultThickness = 0.15f;
    private const float DefaultSpacing = 0.5f;

    [NonSerialized] private PathCreator? creator;
    [NonSerialized] private Mesh? mesh;
    [NonSerialized] private BezierPath? builtPath;
    [NonSerialized] private int builtVersion;

    public float roadWidth { get; set; } = DefaultWidth;
    public float thickness { get; set; } = DefaultThickness;

    /// <summary>Repeats of the texture along each metre of road.</summary>
    public float textureTiling { get; set; } = 1f;

    public bool flattenSurface { get; set; } = true;

    /// <summary>Distance between cross-sections along the path, in metres.</summary>
    public float spacing { get; set; } = DefaultSpacing;

    /// <summary>Where the mesh is shown; none shows it on this object.</summary>
    public GameObject? meshHolder { get; set; }

    /// <summary>Given to the holder's renderer when set; otherwise the renderer keeps its own.</summary>
    public Material? roadMaterial { get; set; }

    /// <summary>The generated road, in the holder's space; null until first built.</summary>
    public Mesh? roadMesh => mesh;

    public PathCreator? pathCreator => creator ? creator : null;

    protected override void OnEnable()
    {
        creator = GetComponent<PathCreator>();
        if (!creator)
        {
            Log.Error($"RoadMeshGenerator on '{name}': there is no PathCreator on the object, so there is no road to build.");
            return;
        }
        creator!.PathUpdated += BuildIfPathChanged;
        BuildIfPathChanged();
    }

    protected override void OnDisable()
    {
        if (creator) creator!.PathUpdated -= BuildIfPathChanged;
    }

    protected override void OnValidate()
    {
        if (isActiveAndEnabled && creator) PathUpdated();
    }

    /// <summary>Runs when the path has changed (and when the generator first goes live); the base rebuilds the road mesh.</summary>
    protected virtual void PathUpdated() => BuildRoadMesh();

    /// <summary>
    /// The top edge of the road on one side, in world space: a point for each cross-section, the first repeated at the
    /// end of a closed road so the line closes. Empty until there is a path of some length.
    /// </summary>
    public Vector3[] GetEdgeLine(RoadSide side)
    {
        if (!creator) return [];
        EvenlySpacedPath path = creator!.path.GetEvenlySpaced(UsableSpacing());
        int count = path.count;
        if (count < 2) return [];
        float half = UsableShape().width * 0.5f * (side == RoadSide.Right ? 1f : -1f);
        var line = new Vector3[path.isClosed ? count + 1 : count];
        for (int i = 0; i < line.Length; i++)
        {
            int at = i % count;
            line[i] = transform.TransformPoint(path.points[at] + RoadMeshBuilder.Across(path, at, flattenSurface) * half);
        }
        return line;
    }

    private void BuildIfPathChanged()
    {
        BezierPath path = creator!.path;
        if (ReferenceEquals(path, builtPath) && path.version == builtVersion) return;
        builtPath = path;
        builtVersion = path.version;
        PathUpdated();
    }

    private void BuildRoadMesh()
    {
        if (!creator) return;
        BezierPath path = creator!.path;
        if (path.segmentCount == 0) Log.Warning($"RoadMeshGenerator on '{name}': the path has fewer than two anchors, so the road is empty.");

        GameObject holder = meshHolder ? meshHolder! : gameObject;
        mesh ??= new Mesh($"{name} road");
        Matrix4x4 toHolder = holder == gameObject ? Matrix4x4.identity : holder.transform.worldToLocalMatrix * transform.localToWorldMatrix;
        RoadMeshBuilder.Build(mesh, path.GetEvenlySpaced(UsableSpacing()), UsableShape(), toHolder);

        MeshFilter? filter = holder.GetComponent<MeshFilter>();
        if (!filter) filter = holder.AddComponent<MeshFilter>();
        filter!.sharedMesh = mesh;
        MeshRenderer? renderer = holder.GetComponent<MeshRenderer>();
        if (!renderer) renderer = holder.AddComponent<MeshRenderer>();
        if (roadMaterial is not null) renderer!.sharedMaterial = roadMaterial;
    }

    private float UsableSpacing() => Usable(spacing, nameof(spacing), DefaultSpacing, allowZero: false);

    private RoadShape UsableShape() => new(
        Usable(roadWidth, nameof(roadWidth), DefaultWidth, allowZero: false),
        Usable(thickness, nameof(thickness), DefaultThickness, allowZero: true),
        textureTiling,
        flattenSurface);

    /// <summary>The setting, or its default with an error in the log when it is not a usable distance.</summary>
    private float Usable(float value, string field, float fallback, bool allowZero)
    {
        if (float.IsFinite(value) && (value > 0f || (allowZero && value == 0f))) return value;
        Log.Error($"RoadMeshGenerator on '{name}': {field} must be a distance above zero{(allowZero ? " or zero" : "")}, not {value}; {fallback} is used.");
        return fallback;
    }
}
