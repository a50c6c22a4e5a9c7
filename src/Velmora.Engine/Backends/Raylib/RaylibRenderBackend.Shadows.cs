namespace Velmora.Engine.Backends.Raylib;

using Raylib_cs;
using Velmora.Engine.Logging;
using Velmora.Engine.Mathematics;
using Velmora.Engine.Rendering;
using Color = Velmora.Engine.Mathematics.Color;
using Mesh = Velmora.Engine.Rendering.Mesh;
using RL = Raylib_cs.Raylib;
using RlTexture = Raylib_cs.Texture2D;

/// <summary>
/// The sun's shadow: a depth map rendered from the sun over a square that covers the stretch of ground in front of
/// the camera out to the shadow distance, moved in whole texels so that the edges of shadows do not crawl.
/// </summary>
internal sealed partial class RaylibRenderBackend
{
    /// <summary>A caster smaller than this many texels of the map would cast at most a speck, so it is left out.</summary>
    private const float SmallestCasterTexels = 1.5f;

    private uint shadowFramebuffer;
    private RlTexture shadowDepth;
    private ShaderProgram? depthProgram;
    private bool shadowMapFailed;
    private int shadowMapSize;
    /// <summary>Casters by mesh and by whether their material is double-sided; only those are drawn with both faces.</summary>
    private readonly Dictionary<(Mesh Mesh, bool TwoSided), List<Matrix4x4>> castersByMesh = new(SameCasterMesh.Instance);

    private RlTexture ShadowTexture => shadowDepth;

    /// <summary>Draws the casting surfaces into the depth map; returns world to the map's clip space, or null without a map.</summary>
    private Matrix4x4? RenderShadowMap(in RenderView view)
    {
        SceneLighting light = view.Lighting;
        if (!EnsureShadowMap(light.ShadowMapSize)) return null;
        float radius = MathF.Max(light.ShadowDistance * 0.5f, 1f);
        Vector3 direction = light.SunDirection.normalized;
        Vector3 forward = new Vector3(-view.WorldToCamera.m20, -view.WorldToCamera.m21, -view.WorldToCamera.m22).normalized;
        Quaternion turn = Quaternion.LookRotation(direction, MathF.Abs(direction.y) > 0.99f ? Vector3.forward : Vector3.up);

        Vector3 center = Quaternion.Inverse(turn) * (view.CameraPosition + forward * radius);
        float texel = 2f * radius / shadowMapSize;
        center = turn * new Vector3(MathF.Round(center.x / texel) * texel, MathF.Round(center.y / texel) * texel, center.z);

        float depth = radius * 6f;
        Matrix4x4 lightView = Matrix4x4.TRS(center - direction * depth * 0.5f, turn, Vector3.one).inverse;
        lightView.m20 = -lightView.m20; lightView.m21 = -lightView.m21; lightView.m22 = -lightView.m22; lightView.m23 = -lightView.m23;
        Matrix4x4 lightProjection = Orthographic(radius, 0.1f, depth);

        Matrix4x4 toMap = lightProjection * lightView;
        Span<Plane> box = stackalloc Plane[6];
        Plane.FromMatrix(toMap, box);

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(shadowFramebuffer);
        Rlgl.Viewport(0, 0, shadowMapSize, shadowMapSize);
        glClear(GlDepthBufferBit);
        BeginWorld(lightProjection, lightView, false);
        foreach (List<Matrix4x4> group in castersByMesh.Values) group.Clear();
        float smallest = texel * SmallestCasterTexels;
        foreach (PendingDraw d in draws)
        {
            if ((d.Shadows & ShadowFlags.Cast) == 0 || d.Material.isTransparent) continue;
            Bounds bounds = d.Bounds;
            if (MathF.Max(bounds.size.x, MathF.Max(bounds.size.y, bounds.size.z)) < smallest || !Plane.Overlaps(box, bounds)) continue;
            (Mesh, bool) key = (d.Mesh, d.Material.doubleSided);
            if (!castersByMesh.TryGetValue(key, out List<Matrix4x4>? group)) castersByMesh[key] = group = new List<Matrix4x4>();
            group.Add(d.Matrix);
        }
        // The faces turned away from the sun lie behind the ones turned to it, so only a double-sided surface needs them.
        foreach (((Mesh mesh, bool twoSided), List<Matrix4x4> group) in castersByMesh)
        {
            if (group.Count == 0) continue;
            if (twoSided) Rlgl.DisableBackfaceCulling();
            EnsureInstanceCapacity(group.Count);
            for (int i = 0; i < group.Count; i++) instanceMatrices[i] = ToRaylib(group[i]);
            DrawWith(depthProgram!, mesh, group.Count, Color.white, null, Vector2.one, Vector2.zero, false, false, null);
            if (twoSided) Rlgl.EnableBackfaceCulling();
        }
        // Groups of meshes no longer drawn are let go now and then, not each frame: a mesh that comes and goes keeps its list.
        if (frame % ReleaseInterval == 0)
            foreach (((Mesh, bool) key, List<Matrix4x4> group) in castersByMesh)
                if (group.Count == 0) castersByMesh.Remove(key);
        EndWorld();
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, RL.GetRenderWidth(), RL.GetRenderHeight());
        return toMap;
    }

    private sealed class SameCasterMesh : IEqualityComparer<(Mesh Mesh, bool TwoSided)>
    {
        public static readonly SameCasterMesh Instance = new();

        public bool Equals((Mesh Mesh, bool TwoSided) x, (Mesh Mesh, bool TwoSided) y) => ReferenceEquals(x.Mesh, y.Mesh) && x.TwoSided == y.TwoSided;

        public int GetHashCode((Mesh Mesh, bool TwoSided) obj) => HashCode.Combine(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(obj.Mesh), obj.TwoSided);
    }

    private static Matrix4x4 Orthographic(float halfSize, float near, float far) => new()
    {
        m00 = 1f / halfSize,
        m11 = 1f / halfSize,
        m22 = -2f / (far - near),
        m23 = -(far + near) / (far - near),
        m33 = 1f,
    };

    /// <summary>Makes the depth map, again when its size has changed; false when the driver cannot.</summary>
    private bool EnsureShadowMap(int size)
    {
        if (shadowFramebuffer != 0 && size == shadowMapSize) return true;
        if (shadowMapFailed) return false;
        UnloadShadowMap();
        uint framebuffer = Rlgl.LoadFramebuffer();
        uint texture = Rlgl.LoadTextureDepth(size, size, false);
        Rlgl.FramebufferAttach(framebuffer, texture, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        if (framebuffer == 0 || texture == 0 || !Rlgl.FramebufferComplete(framebuffer))
        {
            Log.Warning("Shadows are off: the shadow depth map could not be made on this graphics driver.");
            shadowMapFailed = true;
            if (framebuffer != 0) Rlgl.UnloadFramebuffer(framebuffer);
            return false;
        }
        shadowFramebuffer = framebuffer;
        shadowMapSize = size;
        shadowDepth = new RlTexture { Id = texture, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR32 };
        depthProgram = new ShaderProgram(RaylibShaders.Vertex, RaylibShaders.DepthFragment);
        return true;
    }

    private void UnloadShadowMap()
    {
        if (shadowFramebuffer != 0) Rlgl.UnloadFramebuffer(shadowFramebuffer);
        shadowFramebuffer = 0;
        depthProgram?.Dispose();
    }
}
