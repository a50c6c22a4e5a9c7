namespace Velmora.Engine.Rendering;

using Velmora.Engine.Content;
using Velmora.Engine.Mathematics;
using Velmora.Engine.Objects;
using Velmora.Engine.Runtime;

[Flags]
public enum DepthTextureMode
{
    None = 0,
    Depth = 1,
    DepthNormals = 2,
    MotionVectors = 4,
}

public enum CameraClearFlags
{
    /// <summary>A sky that shades from the render settings' horizon colour to their zenith colour.</summary>
    Skybox,
    SolidColor,
    /// <summary>Keeps the colours drawn so far and clears only depth, to draw over an earlier camera.</summary>
    Depth,
    Nothing,
}

/// <summary>
/// A perspective view of the world. Screen and viewport coordinates start at the top-left corner with y down:
/// screen points are in pixels, viewport points from 0 to 1; the z of such a point is its distance in metres in
/// front of the camera. Cameras draw in ascending <see cref="depth"/>.
/// </summary>
public sealed class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    [NonSerialized] private Matrix4x4? customProjection;
    [NonSerialized] private Matrix4x4? customView;

    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView { get; set; } = 60f;
    /// <summary>
    /// With a value above 0, a screen narrower than this aspect (width / height) widens the vertical field so that
    /// the horizontal one stays what it is at this aspect: a portrait or narrow window still shows the scene's width.
    /// </summary>
    public float narrowestAspect { get; set; }

    /// <summary>The vertical field of view drawn with: <see cref="fieldOfView"/>, widened on a screen narrower than <see cref="narrowestAspect"/>.</summary>
    public float effectiveFieldOfView
    {
        get
        {
            if (narrowestAspect <= 0f || aspect >= narrowestAspect) return fieldOfView;
            float halfTan = MathF.Tan(fieldOfView * Mathf.Deg2Rad * 0.5f) * narrowestAspect / aspect;
            return MathF.Min(2f * MathF.Atan(halfTan) * Mathf.Rad2Deg, MaxWidenedFieldOfView);
        }
    }

    private const float MaxWidenedFieldOfView = 120f;

    public float nearClipPlane { get; set; } = 0.3f;
    public float farClipPlane { get; set; } = 1000f;
    public Color backgroundColor { get; set; } = new(0.8f, 0.88f, 0.95f);
    public CameraClearFlags clearFlags { get; set; } = CameraClearFlags.Skybox;
    public float depth { get; set; }

    /// <summary>Draws into this texture instead of the screen; screen points then refer to its pixels.</summary>
    public RenderTexture? targetTexture { get; set; }

    /// <summary>
    /// When set, only this part of the view is drawn (viewport coordinates: 0 to 1, y up) and renderers wholly outside
    /// it are left out; the rest of the target keeps what it held. A mirror sets it to where its surface is on screen.
    /// </summary>
    public Rect? scissorRect { get; set; }

    /// <summary>Bit i set: renderers on layer i are drawn.</summary>
    public int cullingMask { get; set; } = LayerMask.AllLayers;

    /// <summary>Which depth textures the camera is asked to make; recorded for the shaders that would read them.</summary>
    public DepthTextureMode depthTextureMode { get; set; }

    /// <summary>The camera drawing right now (its renderers' OnWillRenderObject see it); null between views.</summary>
    public static Camera? current => EngineRuntime.Current.Rendering.CurrentCamera;

    /// <summary>The enabled camera tagged "MainCamera", else the first enabled camera; null when there is none.</summary>
    public static Camera? main => EngineRuntime.Current.Rendering.MainCamera;

    public static Camera[] allCameras => EngineRuntime.Current.Rendering.LiveCameras.ToArray();

    public int pixelWidth => targetTexture is { } t ? t.width : Runtime.Rendering.Backend.ScreenWidth;
    public int pixelHeight => targetTexture is { } t ? t.height : Runtime.Rendering.Backend.ScreenHeight;
    public float aspect => pixelHeight > 0 ? pixelWidth / (float)pixelHeight : 1f;

    /// <summary>
    /// World to the camera's own space in the convention of OpenGL: right-handed, looking along -z. The mirrored z
    /// is where the left-handed world meets the right-handed view, which is why drawing culls the other faces.
    /// Setting it (a mirrored view) replaces the one from the transform until <see cref="ResetWorldToCameraMatrix"/>.
    /// </summary>
    public Matrix4x4 worldToCameraMatrix
    {
        get
        {
            if (customView is { } custom) return custom;
            Matrix4x4 view = Matrix4x4.TRS(transform.position, transform.rotation, Vector3.one).inverse;
            view.m20 = -view.m20; view.m21 = -view.m21; view.m22 = -view.m22; view.m23 = -view.m23;
            return view;
        }
        set => customView = value;
    }

    public void ResetWorldToCameraMatrix() => customView = null;

    /// <summary>Where the camera sees from: its transform's position, or the eye of a view matrix that was set.</summary>
    public Vector3 viewPosition => customView is { } view ? view.inverse.GetPosition() : transform.position;

    /// <summary>The projection from camera space to clip space (OpenGL depth from -1 to 1). Setting it replaces the perspective until <see cref="ResetProjectionMatrix"/>.</summary>
    public Matrix4x4 projectionMatrix
    {
        get => customProjection ?? Perspective(effectiveFieldOfView, aspect, nearClipPlane, farClipPlane);
        set => customProjection = value;
    }

    public void ResetProjectionMatrix() => customProjection = null;

    /// <summary>
    /// This camera's projection with its near plane replaced by a plane in camera space (normal and distance, the
    /// kept side positive), so that everything on the other side is cut away: a mirror's camera sees nothing below it.
    /// </summary>
    public Matrix4x4 CalculateObliqueMatrix(Vector4 clipPlane)
    {
        Matrix4x4 p = projectionMatrix;
        Vector4 corner = p.inverse * new Vector4(MathF.Sign(clipPlane.x), MathF.Sign(clipPlane.y), 1f, 1f);
        Vector4 scaled = clipPlane * (2f / Vector4.Dot(clipPlane, corner));
        p.SetRow(2, scaled - p.GetRow(3));
        return p;
    }

    /// <summary>Takes over another camera's settings and pose (not its target texture, view matrix or projection override).</summary>
    public void CopyFrom(Camera other)
    {
        (fieldOfView, nearClipPlane, farClipPlane) = (other.fieldOfView, other.nearClipPlane, other.farClipPlane);
        (backgroundColor, clearFlags, depth, cullingMask) = (other.backgroundColor, other.clearFlags, other.depth, other.cullingMask);
        transform.SetPositionAndRotation(other.transform.position, other.transform.rotation);
    }

    /// <summary>Draws this camera's view once, now, into its target (a camera kept disabled renders only when asked).</summary>
    public void Render() => Runtime.Rendering.RenderOnDemand(this);
    public static Matrix4x4 Perspective(float fieldOfViewDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fieldOfViewDegrees * Mathf.Deg2Rad * 0.5f);
        return new Matrix4x4
        {
            m00 = f / aspect,
            m11 = f,
            m22 = (far + near) / (near - far),
            m23 = 2f * far * near / (near - far),
            m32 = -1f,
        };
    }

    public Vector3 WorldToViewportPoint(Vector3 position)
    {
        Matrix4x4 view = worldToCameraMatrix;
        Vector3 eye = view.MultiplyPoint3x4(position);
        Matrix4x4 p = projectionMatrix;
        float w = p.m30 * eye.x + p.m31 * eye.y + p.m32 * eye.z + p.m33;
        float x = p.m00 * eye.x + p.m01 * eye.y + p.m02 * eye.z + p.m03;
        float y = p.m10 * eye.x + p.m11 * eye.y + p.m12 * eye.z + p.m13;
        if (MathF.Abs(w) < 1e-12f) w = 1e-12f;
        return new Vector3((x / w + 1f) * 0.5f, (1f - y / w) * 0.5f, -eye.z);
    }

    public Vector3 WorldToScreenPoint(Vector3 position)
    {
        Vector3 v = WorldToViewportPoint(position);
        return new Vector3(v.x * pixelWidth, v.y * pixelHeight, v.z);
    }

    /// <summary>The world point at the viewport point, <c>z</c> metres in front of the camera.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        Ray ray = ViewportPointToRay(viewport);
        float along = Vector3.Dot(ray.direction, transform.forward);
        float distanceFromOrigin = along > 1e-6f ? (viewport.z - Vector3.Dot(ray.origin - transform.position, transform.forward)) / along : 0f;
        return ray.GetPoint(distanceFromOrigin);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen) =>
        ViewportToWorldPoint(new Vector3(screen.x / pixelWidth, screen.y / pixelHeight, screen.z));

    /// <summary>The ray from the near plane through the viewport point.</summary>
    public Ray ViewportPointToRay(Vector3 viewport)
    {
        Matrix4x4 inverse = (projectionMatrix * worldToCameraMatrix).inverse;
        float nx = viewport.x * 2f - 1f, ny = 1f - viewport.y * 2f;
        Vector3 near = inverse.MultiplyPoint(new Vector3(nx, ny, -1f));
        Vector3 far = inverse.MultiplyPoint(new Vector3(nx, ny, 1f));
        return new Ray(near, far - near);
    }

    public Ray ScreenPointToRay(Vector3 screen) =>
        ViewportPointToRay(new Vector3(screen.x / pixelWidth, screen.y / pixelHeight, 0f));

    protected override void OnEnable() => Runtime.Rendering.Register(this);
    protected override void OnDisable() => Runtime.Rendering.Unregister(this);
}
