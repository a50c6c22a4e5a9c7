namespace Velmora.Engine.Backends.Raylib;

using System.Runtime.InteropServices;
using Raylib_cs;
using Velmora.Engine.Backends.Headless;
using Velmora.Engine.Logging;
using Velmora.Engine.Mathematics;
using Velmora.Engine.Rendering;
using Color = Velmora.Engine.Mathematics.Color;
using Material = Velmora.Engine.Rendering.Material;
using Mesh = Velmora.Engine.Rendering.Mesh;
using RL = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;

/// <summary>
/// Draws through raylib into the open window. The engine's left-handed world meets OpenGL in the camera's view
/// matrix, which mirrors z (see <see cref="Camera.worldToCameraMatrix"/>). Engine meshes wind their front faces
/// clockwise, and the mirror keeps them clockwise on screen, so 3D views tell OpenGL that clockwise is front.
/// Meshes and textures are uploaded on first use and again when their version changes.
/// </summary>
internal sealed unsafe partial class RaylibRenderBackend : IRenderBackend
{
    private const uint GlDepthBufferBit = 0x100;
    private const uint GlClockwise = 0x0900;
    private const uint GlCounterClockwise = 0x0901;

    /// <summary>Every this many frames, what went undrawn for as long is let go.</summary>
    private const int ReleaseInterval = 300;

    /// <summary>
    /// The software renderer rasterises only what it has been handed, in the background; handed over every this many
    /// draws, the frame's first surfaces are rasterised while later ones are still being submitted, rather than the
    /// whole frame after the last draw. Each hand-over costs about 0.1 ms, and more of them leave the renderer's threads
    /// fighting the submitting one for the processor on a scene that is heavy to rasterise (a lake's reflection).
    /// </summary>
    private const int DrawsPerHandOver = 64;

    private readonly Dictionary<string, ShaderProgram> shaders = new();

    /// <summary>The same programs with point lights, made when a view first has some in reach.</summary>
    private Dictionary<string, ShaderProgram>? pointLitShaders;
    private readonly HashSet<string> unknownShaders = new();
    private readonly Mesh skySphere = PrimitiveMeshes.Sphere(24, 12);
    private ShaderProgram sky = null!;
    private readonly List<PendingDraw> draws = new();
    private readonly List<(Vector3 From, Vector3 To, Color Color)> lines = new();
    private RenderView currentView;
    private System.Numerics.Matrix4x4[] instanceMatrices = new System.Numerics.Matrix4x4[64];
    private int frame;
    private int drawsSinceHandOver;
    private bool disposed;

    /// <summary>Call once the window is open.</summary>
    public RaylibRenderBackend()
    {
        shaders[Material.LitShader] = new ShaderProgram(RaylibShaders.Vertex, RaylibShaders.LitFragment);
        shaders[Material.UnlitShader] = new ShaderProgram(RaylibShaders.Vertex, RaylibShaders.UnlitFragment);
        shaders[Material.ReflectiveShader] = new ShaderProgram(RaylibShaders.Vertex, RaylibShaders.Reflective(RaylibShaders.LitFragment));
        sky = new ShaderProgram(RaylibShaders.AtFarPlane(RaylibShaders.Vertex), RaylibShaders.SkyFragment);
        LoadFont();
    }

    public int ScreenWidth { get; private set; } = NullRenderBackend.DefaultWidth;
    public int ScreenHeight { get; private set; } = NullRenderBackend.DefaultHeight;

    /// <summary>Meshes drawn this frame; for frame statistics.</summary>
    public int DrawCalls { get; private set; }

    public void BeginFrame()
    {
        frame++;
        DrawCalls = 0;
        ScreenWidth = RL.GetScreenWidth();
        ScreenHeight = RL.GetScreenHeight();
        RL.BeginDrawing();
    }

    /// <summary>Starts collecting the view's draws; they are drawn at <see cref="EndView"/>, after the shadow pass that needs them all.</summary>
    public void BeginView(in RenderView view)
    {
        currentView = view;
        draws.Clear();
        lines.Clear();
    }

    public void DrawMesh(Mesh mesh, in Matrix4x4 localToWorld, Material material, ShadowFlags shadows, in Bounds worldBounds) =>
        draws.Add(new PendingDraw(mesh, localToWorld, material, shadows, worldBounds));

    public void DrawLines(IReadOnlyList<(Vector3 From, Vector3 To, Color Color)> newLines) => lines.AddRange(newLines);

    public void EndView()
    {
        RenderView view = currentView;
        SceneLighting light = view.Lighting;
        // Views into textures (a mirror's) go without the sun's shadow: a second shadow pass would cost as much again.
        Matrix4x4? shadowMatrix = light.SunShadows && view.Target is null ? RenderShadowMap(view) : null;
        if (view.Target is not null) RL.BeginTextureMode(RenderTarget(view.Target));
        int targetWidth = view.Target?.width ?? ScreenWidth, targetHeight = view.Target?.height ?? ScreenHeight;
        if (view.Scissor is { } part) BeginScissor(part, targetWidth, targetHeight);

        switch (view.ClearFlags)
        {
            case CameraClearFlags.Skybox: RL.ClearBackground(ToRaylib(light.SkyHorizon)); break;
            case CameraClearFlags.SolidColor: RL.ClearBackground(ToRaylib(view.BackgroundColor)); break;
            case CameraClearFlags.Depth: Rlgl.DrawRenderBatchActive(); glClear(GlDepthBufferBit); break;
        }
        BeginWorld(view.Projection, view.WorldToCamera, view.InvertCulling);
        foreach (ShaderProgram program in shaders.Values) program.SetView(view.CameraPosition, light, shadowMatrix, targetWidth, targetHeight);
        if (light.PointLights.Count > 0)
            foreach (ShaderProgram program in PointLitShaders().Values) program.SetView(view.CameraPosition, light, shadowMatrix, targetWidth, targetHeight);
        sky.SetView(view.CameraPosition, light, null, targetWidth, targetHeight);
        // The sky goes between the opaque surfaces and the blended ones, at the far plane, so that it fills only what is left.
        // A mirror's view shows the horizon's colour instead: the skewed far plane of its projection cut its sky away anyway.
        int opaque = 0;
        while (opaque < draws.Count && !draws[opaque].Material.isTransparent) opaque++;
        DrawRuns(0, opaque, shadowMatrix is not null);
        if (view.ClearFlags == CameraClearFlags.Skybox && !view.InvertCulling) DrawSky(view);
        DrawRuns(opaque, draws.Count, shadowMatrix is not null);
        if (lines.Count > 0) DrawPendingLines();
        EndWorld();
        if (view.Scissor is not null)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableScissorTest();
        }
        if (view.Target is not null) RL.EndTextureMode();
    }

    private Dictionary<string, ShaderProgram> PointLitShaders() => pointLitShaders ??= new()
    {
        [Material.LitShader] = new ShaderProgram(RaylibShaders.Vertex, RaylibShaders.WithPointLights(RaylibShaders.LitFragment)),
        [Material.ReflectiveShader] = new ShaderProgram(RaylibShaders.Vertex, RaylibShaders.Reflective(RaylibShaders.WithPointLights(RaylibShaders.LitFragment))),
    };

    /// <summary>Whether any of the draws lies within reach of one of the view's point lights.</summary>
    private bool InReachOfPointLights(int first, int count, IReadOnlyList<PointLightInfo> pointLights)
    {
        if (pointLights.Count == 0) return false;
        for (int i = first; i < first + count; i++)
        {
            Bounds box = draws[i].Bounds;
            for (int l = 0; l < pointLights.Count; l++)
                if (Renderer.SqrDistance(box, pointLights[l].Position) < pointLights[l].Range * pointLights[l].Range) return true;
        }
        return false;
    }

    /// <summary>Keeps clearing and drawing inside a part of the target given in viewport coordinates (y up, as OpenGL counts rows).</summary>
    private static void BeginScissor(Rect part, int width, int height)
    {
        int left = Math.Clamp((int)MathF.Floor(part.x * width), 0, width), bottom = Math.Clamp((int)MathF.Floor(part.y * height), 0, height);
        int right = Math.Clamp((int)MathF.Ceiling(part.xMax * width), left, width), top = Math.Clamp((int)MathF.Ceiling(part.yMax * height), bottom, height);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(left, bottom, right - left, top - bottom);
    }

    /// <summary>Switches to 3D with the engine's matrices; clockwise faces are front faces (see the class comment), anticlockwise ones through a mirror.</summary>
    private static void BeginWorld(in Matrix4x4 projection, in Matrix4x4 worldToCamera, bool mirrored)
    {
        RL.BeginMode3D(new Camera3D(System.Numerics.Vector3.Zero, -System.Numerics.Vector3.UnitZ, System.Numerics.Vector3.UnitY, 60f, CameraProjection.Perspective));
        Rlgl.SetMatrixProjection(ToRaylib(projection));
        Rlgl.SetMatrixModelView(ToRaylib(worldToCamera));
        Rlgl.EnableBackfaceCulling();
        glFrontFace(mirrored ? GlCounterClockwise : GlClockwise);
    }

    private static void EndWorld()
    {
        RL.EndMode3D();
        glFrontFace(GlCounterClockwise);
    }

    private void DrawSky(in RenderView view)
    {
        float far = MathF.Abs(view.Projection.m22 + 1f) > 1e-6f ? view.Projection.m23 / (view.Projection.m22 + 1f) : 1000f;
        float radius = MathF.Min(far * 0.5f, 500f);
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        DrawWith(sky, skySphere, Matrix4x4.TRS(view.CameraPosition, Quaternion.identity, Vector3.one * radius * 2f), Color.white, null, Vector2.one, Vector2.zero, false);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    private void DrawRuns(int first, int end, bool shadowsOn)
    {
        for (int i = first; i < end;)
        {
            int run = SameSurfaceRun(i, end);
            DrawSurfaces(i, run, shadowsOn);
            i += run;
        }
    }

    /// <summary>How many draws from this one on are opaque copies of the same mesh in the same material, to be drawn as one.</summary>
    private int SameSurfaceRun(int first, int end)
    {
        PendingDraw d = draws[first];
        if (d.Material.isTransparent) return 1;
        int last = first + 1;
        while (last < end && ReferenceEquals(draws[last].Mesh, d.Mesh) && ReferenceEquals(draws[last].Material, d.Material) &&
               (draws[last].Shadows & ShadowFlags.Receive) == (d.Shadows & ShadowFlags.Receive))
            last++;
        return last - first;
    }

    private void DrawSurfaces(int first, int count, bool shadowsOn)
    {
        PendingDraw d = draws[first];
        Material material = d.Material;
        Dictionary<string, ShaderProgram> programs = InReachOfPointLights(first, count, currentView.Lighting.PointLights) ? pointLitShaders! : shaders;
        if (!programs.TryGetValue(material.shader, out ShaderProgram? program) && !shaders.TryGetValue(material.shader, out program))
        {
            if (unknownShaders.Add(material.shader)) Log.Warning($"Material '{material.name}' asks for the shader '{material.shader}', which this backend does not have; it is drawn as \"Lit\".");
            program = programs[Material.LitShader];
        }
        bool blended = material.isTransparent;
        if (blended) Rlgl.DisableDepthMask();
        if (material.doubleSided) Rlgl.DisableBackfaceCulling();
        EnsureInstanceCapacity(count);
        for (int i = 0; i < count; i++) instanceMatrices[i] = ToRaylib(draws[first + i].Matrix);
        DrawWith(program, d.Mesh, count, material.color, material.mainTexture, material.mainTextureScale, material.mainTextureOffset,
            shadowsOn, shadowsOn && (d.Shadows & ShadowFlags.Receive) != 0, material.GetTexture(Material.ReflectionTexName));
        if (material.doubleSided) Rlgl.EnableBackfaceCulling();
        if (blended) Rlgl.EnableDepthMask();
    }

    private void DrawWith(ShaderProgram program, Mesh mesh, in Matrix4x4 matrix, Color color, Texture? texture, Vector2 scale, Vector2 offset, bool withShadowMap)
    {
        EnsureInstanceCapacity(1);
        instanceMatrices[0] = ToRaylib(matrix);
        DrawWith(program, mesh, 1, color, texture, scale, offset, withShadowMap, false, null);
    }

    /// <summary>Draws the first <paramref name="count"/> matrices of the instance buffer: one DrawMesh, or one instanced draw for several.</summary>
    private void DrawWith(ShaderProgram program, Mesh mesh, int count, Color color, Texture? texture, Vector2 scale, Vector2 offset, bool withShadowMap, bool receivesShadow,
        Texture? reflection)
    {
        GpuMesh? gpu = Upload(mesh);
        if (gpu is null) return;
        ShaderProgram target = count > 1 && program.Instanced is not null ? program.Instanced : program;
        RlMaterial m = target.Material;
        m.Maps[(int)MaterialMapIndex.Albedo].Color = ToRaylib(color);
        m.Maps[(int)MaterialMapIndex.Albedo].Texture = texture is null ? WhiteTexture : Upload(texture);
        m.Maps[(int)MaterialMapIndex.Metalness].Texture = withShadowMap ? ShadowTexture : default;
        m.Maps[(int)MaterialMapIndex.Normal].Texture = reflection is null ? default : Upload(reflection);
        target.SetUvTransform(scale, offset);
        target.SetReceivesShadow(receivesShadow);
        DrawCalls++;
        if (target == program)
        {
            for (int i = 0; i < count; i++) RL.DrawMesh(gpu.Mesh, m, instanceMatrices[i]);
        }
        else
        {
            RL.DrawMeshInstanced(gpu.Mesh, m, instanceMatrices, count);
            // Raylib leaves the instance attributes switched on in the mesh's vertex array, pointing at a buffer it has freed.
            Rlgl.EnableVertexArray(gpu.Mesh.VaoId);
            for (int i = 0; i < 4; i++) Rlgl.DisableVertexAttribute((uint)(target.InstanceMatrixLocation + i));
            Rlgl.DisableVertexArray();
        }
        HandOverNowAndThen();
    }

    private void HandOverNowAndThen()
    {
        if (++drawsSinceHandOver < DrawsPerHandOver) return;
        drawsSinceHandOver = 0;
        glFlush();
    }

    private void EnsureInstanceCapacity(int count)
    {
        if (instanceMatrices.Length < count) instanceMatrices = new System.Numerics.Matrix4x4[Math.Max(count, instanceMatrices.Length * 2)];
    }

    private void DrawPendingLines()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        foreach ((Vector3 from, Vector3 to, Color color) in lines) RL.DrawLine3D(ToRaylib(from), ToRaylib(to), ToRaylib(color));
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
    }

    public void DrawRect(Rect rect, Color color, float cornerRadius)
    {
        var r = new Rectangle(rect.x, rect.y, rect.width, rect.height);
        float shortSide = MathF.Min(rect.width, rect.height);
        if (cornerRadius <= 0.5f || shortSide <= 0f) RL.DrawRectangleRec(r, ToRaylib(color));
        else RL.DrawRectangleRounded(r, MathF.Min(1f, cornerRadius * 2f / shortSide), 12, ToRaylib(color));
    }

    public bool SaveScreenshot(string path)
    {
        Rlgl.DrawRenderBatchActive();
        Raylib_cs.Image image = RL.LoadImageFromScreen();
        bool saved = RL.ExportImage(image, path);
        RL.UnloadImage(image);
        if (!saved) Log.Error($"The screenshot '{path}' couldn't be written.");
        return saved;
    }

    public void EndFrame()
    {
        RL.EndDrawing();
        if (frame % ReleaseInterval == 0) ReleaseUnused(frame - ReleaseInterval);
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        ReleaseAll();
        foreach (ShaderProgram program in shaders.Values) program.Dispose();
        foreach (ShaderProgram program in pointLitShaders?.Values ?? Enumerable.Empty<ShaderProgram>()) program.Dispose();
        sky.Dispose();
        UnloadShadowMap();
        UnloadFont();
    }

    /// <summary>A draw of the view, with its world box, which the shadow pass and the point lights' reach both look at.</summary>
    private readonly record struct PendingDraw(Mesh Mesh, Matrix4x4 Matrix, Material Material, ShadowFlags Shadows, Bounds Bounds);

    internal static System.Numerics.Vector3 ToRaylib(Vector3 v) => new(v.x, v.y, v.z);

    internal static RlColor ToRaylib(Color c) => new(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a));

    private static byte ToByte(float v) => (byte)MathF.Round(Mathf.Clamp01(v) * 255f);

    /// <summary>Raylib's matrices act on column vectors and are laid out like the engine's: element by element.</summary>
    internal static System.Numerics.Matrix4x4 ToRaylib(in Matrix4x4 m) => new(
        m.m00, m.m01, m.m02, m.m03,
        m.m10, m.m11, m.m12, m.m13,
        m.m20, m.m21, m.m22, m.m23,
        m.m30, m.m31, m.m32, m.m33);

    [DllImport("libGL.so.1")]
    private static extern void glClear(uint mask);

    [DllImport("libGL.so.1")]
    private static extern void glFrontFace(uint mode);

    [DllImport("libGL.so.1")]
    private static extern void glFlush();
}
