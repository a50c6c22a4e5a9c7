/*
 * Turns a moving skinned mesh into a series of convex hull meshes. Start sets IsBakingMesh, whose
 * setter starts the BakeMash coroutine; each pass calls Rebuild, which bakes the current pose and
 * passes its vertices through a reused list to the ConvexHullCreater. Awake has to run before the
 * first pass, because it finds the renderer and creates the mesh that is baked into.
 */
namespace Velmora.Game.Course;

using System.Collections;
using Velmora.Engine.Logging;
using Velmora.Engine.Mathematics;
using Velmora.Engine.Objects;
using Velmora.Engine.Rendering;
using Velmora.Engine.Runtime;
using Random = Velmora.Engine.Runtime.Random;

/// <summary>
/// Stands in the convex hull of an animated skinned mesh for the mesh itself: the skinned mesh keeps moving undrawn,
/// and <see cref="_animationFPS"/> times a second its pose is baked and its hull handed to the target mesh filter.
/// </summary>
public sealed class ConvertSkinnedMeshToConvexMesh : Behaviour
{
    internal MeshFilter? _targetMeshFilter = null;
    internal bool _randamizeTargetScale = false;
    internal Transform? _scaleTargetParent = null;
    internal int _animationFPS = 30;

    [NonSerialized] private SkinnedMeshRenderer? _skinnedMeshRenderer;
    [NonSerialized] private readonly ConvexHullCreater _convexHullCreater = new();
    [NonSerialized] private Mesh _bakedMesh = null!;
    [NonSerialized] private Mesh? _convexMesh;
    [NonSerialized] private readonly List<Vector3> _vertices = [];
    [NonSerialized] private Coroutine? _bakingCoroutine;
    [NonSerialized] private bool _isBakingMesh;
    [NonSerialized] private bool _reportedNoHull;

    public bool IsBakingMesh
    {
        get => _isBakingMesh;
        set
        {
            // Setting the value it already has does nothing, so a second true cannot start another
            // coroutine.
            if (_isBakingMesh == value) return;
            _isBakingMesh = value;
            if (!value)
            {
                StopCoroutine(_bakingCoroutine);
                _bakingCoroutine = null;
            }
            else if (_bakingCoroutine is null)
            {
                // The rate is read only here, so a new _animationFPS takes effect once baking is
                // switched off and on again. Zero or less counts as 1, giving one pass a second;
                // 30 gives one about every 0.033 s.
                _bakingCoroutine = StartCoroutine(BakeMash(1f / Math.Max(1, _animationFPS)));
            }
        }
    }

    internal Mesh? ConvexMesh => _convexMesh;

    protected override void Awake()
    {
        _skinnedMeshRenderer = GetComponent<SkinnedMeshRenderer>();
        // The renderer is hidden but stays enabled, because BakeMash skips a disabled one.
        if (_skinnedMeshRenderer) _skinnedMeshRenderer!.forceRenderingOff = true;
        _bakedMesh = new Mesh($"{name} baked");
    }

    protected override void Start()
    {
        if (_randamizeTargetScale && _skinnedMeshRenderer)
        {
            // The scale parent takes precedence over the filter's own transform.
            Transform? target = _scaleTargetParent ? _scaleTargetParent : _targetMeshFilter ? _targetMeshFilter!.transform : null;
            if (target)
            {
                Vector3 s = target!.localScale;
                target.localScale = new Vector3(s.x * Random.Range(0.9f, 1.1f), s.y * Random.Range(0.9f, 1.1f), s.z * Random.Range(0.9f, 1.1f));
            }
        }
        IsBakingMesh = true;
    }

    private IEnumerator BakeMash(float interval)
    {
        var wait = new WaitForSeconds(interval);
        while (_isBakingMesh)
        {
            // A disabled renderer only pauses the rebuilding: the loop keeps waiting and resumes
            // when it is enabled again.
            if (_skinnedMeshRenderer && _skinnedMeshRenderer!.enabled) Rebuild(_skinnedMeshRenderer);
            yield return wait;
        }
    }

    private void Rebuild(SkinnedMeshRenderer skinned)
    {
        skinned.BakeMesh(_bakedMesh);
        _vertices.AddRange(_bakedMesh.vertices);
        Mesh? hull = _convexHullCreater.CreateMesh(_vertices);
        // Emptied before the null check, so that a pose without a hull leaves no points behind to
        // mix into the next one.
        _vertices.Clear();
        if (hull is null)
        {
            if (!_reportedNoHull) Log.Warning($"ConvertSkinnedMeshToConvexMesh on '{name}': the baked pose of {_bakedMesh.vertexCount} vertices spans no volume, so it has no hull; the target keeps its last one");
            _reportedNoHull = true;
            return;
        }
        _convexMesh = hull;
        if (_targetMeshFilter) _targetMeshFilter!.sharedMesh = _convexMesh;
    }
}
