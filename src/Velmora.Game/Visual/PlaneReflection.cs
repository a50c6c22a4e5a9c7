namespace Velmora.Game.Visual;

using Velmora.Engine.Content;
using Velmora.Engine.Logging;
using Velmora.Engine.Mathematics;
using Velmora.Engine.Objects;
using Velmora.Engine.Physics;
using Velmora.Engine.Rendering;
using Velmora.Engine.Runtime;

/// <summary>
/// A flat surface that mirrors the scene: each time a camera is about to draw it, a shared reflection camera draws the
/// scene as seen through the surface's plane into a shared texture, which the surface's material reads as
/// "_ReflectionTex". Objects on the layer "Mirror" (the surface itself) are left out of the reflection.
/// </summary>
public sealed class PlaneReflection : Behaviour
{
    public const string MirrorLayer = "Mirror";

    /// <summary>The reflection is drawn at this fraction of the screen's size; the software renderer keeps 60 fps so.</summary>
    public const float TextureScale = 0.5f;

    private const float RayLength = 5f;

    /// <summary>How far (in viewport units) the surface's shader may shift where it reads the reflection, ripples and filtering included.</summary>
    private const float ReadMargin = 0.03f;

    // Shared by every reflecting surface of a runtime (runtimes keep to one thread; a new runtime starts afresh).
    [ThreadStatic] private static EngineRuntime? _sharedBy;
    [ThreadStatic] private static RenderTexture? _reflectionTexture;
    [ThreadStatic] private static Camera? _mainCamera;
    [ThreadStatic] private static Camera? _reflectionCamera;

    /// <summary>Optional: a point above the surface from which the surface point (and its normal) is found by a ray.</summary>
    private Transform? _raycaster = null;

    [NonSerialized] private Renderer? _surface;
    [NonSerialized] private Material? _reflectionPalneMaterial;
    [NonSerialized] private Collider? _collider;
    [NonSerialized] private bool _reflectionCameraOwner;
    [NonSerialized] private Matrix4x4 _refMatrix = Matrix4x4.identity;

    /// <summary>The shared reflection camera; null until a reflecting surface has started.</summary>
    public static Camera? ReflectionCamera => _reflectionCamera;

    protected override void Start()
    {
        if (_sharedBy != EngineRuntime.Current) (_sharedBy, _reflectionTexture, _reflectionCamera, _mainCamera) = (EngineRuntime.Current, null, null, null);
        if (_reflectionTexture is null || _reflectionCamera == null)
        {
            _mainCamera = Camera.main;
            if (_mainCamera == null)
            {
                Log.Warning($"PlaneReflection on '{name}': there is no camera to mirror; the surface reflects nothing.");
                return;
            }
            _reflectionTexture = new RenderTexture(Math.Max(1, (int)(Screen.width * TextureScale)), Math.Max(1, (int)(Screen.height * TextureScale)))
            {
                name = "Reflection",
                filterMode = FilterMode.Bilinear,
            };
            var owner = new GameObject("Reflection Camera");
            _reflectionCamera = owner.AddComponent<Camera>();
            _reflectionCamera.enabled = false;   // drawn only when a surface asks
            _reflectionCamera.CopyFrom(_mainCamera);
            _reflectionCamera.cullingMask &= ~(1 << LayerMask.NameToLayer(MirrorLayer));
            _reflectionCamera.targetTexture = _reflectionTexture;
            _reflectionCameraOwner = true;
        }
        _surface = GetComponent<Renderer>();
        _reflectionPalneMaterial = _surface?.sharedMaterial;
        _reflectionPalneMaterial?.SetTexture(Material.ReflectionTexName, _reflectionTexture);
        if (_raycaster != null) _collider = GetComponent<Collider>();
    }

    protected override void OnDestroy()
    {
        if (!_reflectionCameraOwner) return;
        _reflectionTexture = null;
        _reflectionCamera = null;
        _mainCamera = null;
    }

    protected override void OnWillRenderObject()
    {
        // The reflection camera never draws mirrors; a surface on another layer must not ask it to draw itself.
        if (_reflectionCamera == null || _mainCamera == null || Camera.current == _reflectionCamera) return;
        SetReflectionCamera();
        GL.invertCulling = true;
        try
        {
            _reflectionCamera.Render();
        }
        finally
        {
            GL.invertCulling = false;
        }
        _reflectionPalneMaterial?.SetTexture(Material.ReflectionTexName, _reflectionTexture);
    }

    private void SetReflectionCamera()
    {
        Vector3 n = transform.up, p = transform.position;
        if (_raycaster != null && _collider != null)
        {
            if (!_collider.Raycast(new Ray(_raycaster.position, -n), out RaycastHit hit, RayLength)) return;
            (n, p) = (hit.normal, hit.point);
        }
        Matrix4x4 reflection = CalcReflectionMatrix(new Vector4(n.x, n.y, n.z, -Vector3.Dot(p, n)));
        Matrix4x4 view = _mainCamera!.worldToCameraMatrix * reflection;
        _reflectionCamera!.worldToCameraMatrix = view;
        _reflectionCamera.projectionMatrix = _mainCamera.CalculateObliqueMatrix(ClipPlane(view, p, n));
        _reflectionCamera.scissorRect = _surface == null ? null : ViewportPart(_mainCamera.projectionMatrix * _mainCamera.worldToCameraMatrix, _surface.bounds, ReadMargin);
    }

    /// <summary>
    /// The part of the viewport that the box covers when drawn through the view and projection, widened by a margin;
    /// null (the whole view) when a corner lies behind the eye, where a projected outline would be wrong.
    /// </summary>
    public static Rect? ViewportPart(Matrix4x4 viewProjection, Bounds box, float margin)
    {
        float left = float.MaxValue, bottom = float.MaxValue, right = float.MinValue, top = float.MinValue;
        for (int corner = 0; corner < 8; corner++)
        {
            Vector3 e = box.extents;
            var point = new Vector4(box.center.x + ((corner & 1) == 0 ? -e.x : e.x), box.center.y + ((corner & 2) == 0 ? -e.y : e.y),
                box.center.z + ((corner & 4) == 0 ? -e.z : e.z), 1f);
            Vector4 clip = viewProjection * point;
            if (clip.w <= 1e-4f) return null;
            float x = (clip.x / clip.w + 1f) * 0.5f, y = (clip.y / clip.w + 1f) * 0.5f;
            (left, right, bottom, top) = (MathF.Min(left, x), MathF.Max(right, x), MathF.Min(bottom, y), MathF.Max(top, y));
        }
        left = Mathf.Clamp01(left - margin);
        bottom = Mathf.Clamp01(bottom - margin);
        right = Mathf.Clamp01(right + margin);
        top = Mathf.Clamp01(top + margin);
        return new Rect(left, bottom, right - left, top - bottom);
    }

    /// <summary>The plane through <paramref name="point"/> with normal <paramref name="normal"/> in the space of a view matrix, its kept side positive.</summary>
    public static Vector4 ClipPlane(Matrix4x4 view, Vector3 point, Vector3 normal)
    {
        Vector3 q = view.MultiplyPoint(point);
        Vector3 m = view.MultiplyVector(normal).normalized;
        return new Vector4(m.x, m.y, m.z, -Vector3.Dot(q, m));
    }

    /// <summary>The reflection through the plane (x, y, z, w) with x·px + y·py + z·pz + w = 0; remembered as the last one.</summary>
    public Matrix4x4 CalcReflectionMatrix(Vector4 plane)
    {
        (float x, float y, float z, float w) = (plane.x, plane.y, plane.z, plane.w);
        _refMatrix = new Matrix4x4
        {
            m00 = 1f - 2f * x * x, m01 = -2f * x * y, m02 = -2f * x * z, m03 = -2f * x * w,
            m10 = -2f * x * y, m11 = 1f - 2f * y * y, m12 = -2f * y * z, m13 = -2f * y * w,
            m20 = -2f * x * z, m21 = -2f * y * z, m22 = 1f - 2f * z * z, m23 = -2f * z * w,
            m33 = 1f,
        };
        return _refMatrix;
    }
}
