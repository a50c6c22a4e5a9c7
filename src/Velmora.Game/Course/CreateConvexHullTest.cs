/*
 * Builds the hull once, in Start, so a later change of originalMesh does not alter what is shown.
 * With no mesh, or one that spans no volume, it logs which of the two it was and still creates the
 * child, with an empty filter.
 */
namespace Velmora.Game.Course;

using Velmora.Engine.Logging;
using Velmora.Engine.Mathematics;
using Velmora.Engine.Objects;
using Velmora.Engine.Rendering;

/// <summary>Development aid: shows the convex hull of <see cref="originalMesh"/> in green, as a child named "Selection".</summary>
public sealed class CreateConvexHullTest : Behaviour
{
    public Mesh? originalMesh;

    [NonSerialized] private GameObject? _selection;
    [NonSerialized] private readonly ConvexHullCreater _convexHullCreater = new();

    internal GameObject? Selection => _selection;

    protected override void Start()
    {
        _selection = new GameObject("Selection");
        // Passing false keeps the child's local transform at identity, so hull corners taken from
        // the mesh's own space line up with this object.
        _selection.transform.SetParent(transform, false);
        Mesh? hull = originalMesh is null ? null : _convexHullCreater.CreateMesh(originalMesh.vertices);
        if (hull is null) Log.Warning($"CreateConvexHullTest on '{name}': {(originalMesh is null ? "no original mesh is set" : $"mesh '{originalMesh.name}' spans no volume")}, so there is no hull to show");
        _selection.AddComponent<MeshFilter>().sharedMesh = hull;
        var texture = new Texture2D(1, 1);
        texture.SetPixel(0, 0, Color.green);
        _selection.AddComponent<MeshRenderer>().sharedMaterial = new Material(Material.LitShader) { mainTexture = texture, color = Color.green };
    }
}
