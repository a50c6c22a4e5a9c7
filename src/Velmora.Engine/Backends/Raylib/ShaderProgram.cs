namespace Velmora.Engine.Backends.Raylib;

using Raylib_cs;
using Velmora.Engine.Mathematics;
using Velmora.Engine.Rendering;
using Color = Velmora.Engine.Mathematics.Color;
using RL = Raylib_cs.Raylib;
using RlMaterial = Raylib_cs.Material;

/// <summary>
/// A compiled program with the raylib material that carries it into DrawMesh, and the locations of its uniforms;
/// with its twin for instanced drawing, which takes the model matrix per instance.
/// </summary>
internal sealed class ShaderProgram : IDisposable
{
    private readonly Shader shader;
    private readonly Dictionary<string, int> locations = new();
    private Vector2 uvScale = new(float.NaN, float.NaN);
    private Vector2 uvOffset;
    private bool? receives;
    private float shadowTexelWorld;

    // Point lights as the uniforms take them, filled anew for each view.
    private readonly System.Numerics.Vector3[] positions = new System.Numerics.Vector3[SceneLighting.MaxPointLights];
    private readonly System.Numerics.Vector3[] colors = new System.Numerics.Vector3[SceneLighting.MaxPointLights];
    private readonly float[] ranges = new float[SceneLighting.MaxPointLights];

    public ShaderProgram(string vertex, string fragment) : this(vertex, fragment, false)
    {
        Instanced = new ShaderProgram(RaylibShaders.Instanced(vertex), RaylibShaders.Instanced(fragment), true);
    }

    private unsafe ShaderProgram(string vertex, string fragment, bool instanced)
    {
        shader = RL.LoadShaderFromMemory(vertex, fragment);
        if (!RL.IsShaderValid(shader)) throw new InvalidOperationException("A built-in shader failed to compile; see the raylib warnings above.");
        // Raylib's instanced drawing feeds the per-instance matrix to the attribute found in the model-matrix slot.
        if (instanced) shader.Locs[(int)ShaderLocationIndex.MatrixModel] = RL.GetShaderLocationAttrib(shader, "instanceTransform");
        InstanceMatrixLocation = instanced ? shader.Locs[(int)ShaderLocationIndex.MatrixModel] : -1;
        Material = RL.LoadMaterialDefault();
        Material.Shader = shader;
    }

    public RlMaterial Material;

    /// <summary>The twin that draws many copies of a mesh in one call; null on the twin itself.</summary>
    public ShaderProgram? Instanced { get; }

    /// <summary>First of the four attribute locations of the instance matrix, or -1.</summary>
    public int InstanceMatrixLocation { get; }

    /// <summary>Uniforms of one view; <paramref name="shadowMatrix"/> maps world to the sun's depth map, null without shadows.</summary>
    public void SetView(Vector3 eye, in SceneLighting light, Matrix4x4? shadowMatrix, int targetWidth, int targetHeight)
    {
        Instanced?.SetView(eye, light, shadowMatrix, targetWidth, targetHeight);
        SetVector2("screenSize", targetWidth, targetHeight);
        if (shadowMatrix is { } m)
        {
            int location = Location("lightVP");
            if (location >= 0) RL.SetShaderValueMatrix(shader, location, RaylibRenderBackend.ToRaylib(m));
            shadowTexelWorld = light.ShadowDistance / light.ShadowMapSize;
        }
        receives = null;
        Set("viewPos", eye);
        Set("sunDirection", light.SunDirection.normalized);
        Set("sunColor", light.SunColor);
        Set("fillDirection", light.FillDirection.normalized);
        Set("fillColor", light.FillColor);
        Set("ambientSky", light.AmbientSky);
        Set("ambientGround", light.AmbientGround);
        Set("skyZenith", light.SkyZenith);
        Set("skyHorizon", light.SkyHorizon);
        SetVector4("fogColor", light.FogColor.r, light.FogColor.g, light.FogColor.b, light.Fog ? 1f : 0f);
        SetVector2("fogRange", light.FogStart, light.FogEnd);

        int count = Math.Min(light.PointLights.Count, SceneLighting.MaxPointLights);
        SetInt("pointCount", count);
        if (count == 0) return;
        for (int i = 0; i < count; i++)
        {
            PointLightInfo p = light.PointLights[i];
            positions[i] = RaylibRenderBackend.ToRaylib(p.Position);
            colors[i] = new System.Numerics.Vector3(p.Color.r, p.Color.g, p.Color.b);
            ranges[i] = MathF.Max(p.Range, 0.001f);
        }
        SetArray("pointPositions", positions, count, ShaderUniformDataType.Vec3);
        SetArray("pointColors", colors, count, ShaderUniformDataType.Vec3);
        SetArray("pointRanges", ranges, count, ShaderUniformDataType.Float);
    }

    /// <summary>Turns the shadow lookup on or off for the next draws.</summary>
    public void SetReceivesShadow(bool on)
    {
        if (receives == on) return;
        receives = on;
        SetVector2("shadowParams", on ? 1f : 0f, shadowTexelWorld);
    }

    public void SetUvTransform(Vector2 scale, Vector2 offset)
    {
        if (scale == uvScale && offset == uvOffset) return;
        uvScale = scale;
        uvOffset = offset;
        SetVector4("uvTransform", scale.x, scale.y, offset.x, offset.y);
    }

    private int Location(string name)
    {
        if (!locations.TryGetValue(name, out int location)) locations[name] = location = RL.GetShaderLocation(shader, name);
        return location;
    }

    private void Set(string name, Vector3 v) => SetValue(name, RaylibRenderBackend.ToRaylib(v), ShaderUniformDataType.Vec3);
    private void Set(string name, Color c) => SetValue(name, new System.Numerics.Vector3(c.r, c.g, c.b), ShaderUniformDataType.Vec3);
    private void SetVector2(string name, float x, float y) => SetValue(name, new System.Numerics.Vector2(x, y), ShaderUniformDataType.Vec2);
    private void SetVector4(string name, float x, float y, float z, float w) => SetValue(name, new System.Numerics.Vector4(x, y, z, w), ShaderUniformDataType.Vec4);
    private void SetInt(string name, int value) => SetValue(name, value, ShaderUniformDataType.Int);

    private void SetValue<T>(string name, T value, ShaderUniformDataType type) where T : unmanaged
    {
        int location = Location(name);
        if (location >= 0) RL.SetShaderValue(shader, location, value, type);
    }

    private void SetArray<T>(string name, T[] values, int count, ShaderUniformDataType type) where T : unmanaged
    {
        int location = Location(name);
        if (location >= 0) RL.SetShaderValueV(shader, location, values, type, count);
    }

    public void Dispose()
    {
        Instanced?.Dispose();
        RL.UnloadShader(shader);
    }
}
