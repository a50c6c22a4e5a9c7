namespace Velmora.Engine.Backends.Raylib;

using System.Runtime.InteropServices;
using Raylib_cs;
using RlMaterial = Raylib_cs.Material;
using RlMesh = Raylib_cs.Mesh;

/// <summary>
/// Single draws done as raylib's DrawMesh does them, with the same matrices, less its unbinding of the program, the
/// textures and the vertex array after every draw: on the software renderer each rebinding made the next draw set up
/// its whole pipeline state again, which cost more than the drawing of most meshes. What stays bound is let go before
/// raylib draws on its own (instanced draws, lines, the end of a 3D pass).
/// </summary>
internal sealed unsafe partial class RaylibRenderBackend
{
    private const uint GlTriangles = 0x0004;
    private const uint GlUnsignedShort = 0x1403;

    /// <summary>The texture maps our programs sample, texture0 to texture2; a slot's index is its texture unit.</summary>
    private static readonly int[] SampledMaps = [(int)MaterialMapIndex.Albedo, (int)MaterialMapIndex.Metalness, (int)MaterialMapIndex.Normal];

    private readonly uint[] boundTextures = new uint[3];
    private readonly HashSet<uint> programsWithSamplers = new();
    private bool bindingsHeld;

    private void DrawSingle(RlMesh mesh, in RlMaterial material, in System.Numerics.Matrix4x4 transform)
    {
        Shader shader = material.Shader;
        Rlgl.EnableShader(shader.Id);
        bindingsHeld = true;
        if (programsWithSamplers.Add(shader.Id))
            for (int unit = 0; unit < SampledMaps.Length; unit++)
            {
                int location = shader.Locs[(int)ShaderLocationIndex.MapAlbedo + SampledMaps[unit]];
                if (location >= 0) Rlgl.SetUniform(location, &unit, (int)ShaderUniformDataType.Int, 1);
            }
        int colorLocation = shader.Locs[(int)ShaderLocationIndex.ColorDiffuse];
        if (colorLocation >= 0)
        {
            Raylib_cs.Color c = material.Maps[(int)MaterialMapIndex.Albedo].Color;
            System.Numerics.Vector4 color = new(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);
            Rlgl.SetUniform(colorLocation, &color, (int)ShaderUniformDataType.Vec4, 1);
        }
        System.Numerics.Matrix4x4 view = Rlgl.GetMatrixModelview(), projection = Rlgl.GetMatrixProjection();
        System.Numerics.Matrix4x4 model = Raymath.MatrixMultiply(transform, Rlgl.GetMatrixTransform());
        SetMatrix(shader, ShaderLocationIndex.MatrixModel, model);
        SetMatrix(shader, ShaderLocationIndex.MatrixNormal, Raymath.MatrixTranspose(Raymath.MatrixInvert(model)));
        for (int unit = 0; unit < SampledMaps.Length; unit++)
        {
            uint texture = material.Maps[SampledMaps[unit]].Texture.Id;
            if (boundTextures[unit] == texture) continue;
            boundTextures[unit] = texture;
            Rlgl.ActiveTextureSlot(unit);
            if (texture == 0) Rlgl.DisableTexture();
            else Rlgl.EnableTexture(texture);
        }
        Rlgl.EnableVertexArray(mesh.VaoId);
        SetMatrix(shader, ShaderLocationIndex.MatrixMvp, Raymath.MatrixMultiply(Raymath.MatrixMultiply(model, view), projection));
        if (mesh.Indices != null) glDrawElements(GlTriangles, mesh.TriangleCount * 3, GlUnsignedShort, null);
        else glDrawArrays(GlTriangles, 0, mesh.VertexCount);
    }

    private static void SetMatrix(Shader shader, ShaderLocationIndex index, in System.Numerics.Matrix4x4 matrix)
    {
        int location = shader.Locs[(int)index];
        if (location >= 0) Rlgl.SetUniformMatrix(location, matrix);
    }

    /// <summary>Leaves the program, textures and vertex array unbound, as raylib expects to find them.</summary>
    private void ReleaseBindings()
    {
        if (!bindingsHeld) return;
        bindingsHeld = false;
        for (int unit = SampledMaps.Length - 1; unit >= 0; unit--)
        {
            if (boundTextures[unit] == 0) continue;
            boundTextures[unit] = 0;
            Rlgl.ActiveTextureSlot(unit);
            Rlgl.DisableTexture();
        }
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
    }

    [DllImport("libGL.so.1")]
    private static extern void glDrawElements(uint mode, int count, uint type, void* indices);

    [DllImport("libGL.so.1")]
    private static extern void glDrawArrays(uint mode, int first, int count);
}
