/*
 * Keeps the graphics card's copies of meshes, textures and render textures, made on first use and
 * looked up by the engine object. Mesh and image copies carry the version they were made from; a
 * different version on the next request causes a new upload or, for a mesh whose layout stayed the
 * same, a rewrite of its buffers. Each request stamps the copy with the current frame, and
 * ReleaseUnused frees copies by that stamp. The stamps, the caches and the scratch arrays are
 * shared state without locks, and the raylib calls need the thread that owns the graphics context.
 */
namespace Velmora.Engine.Backends.Raylib;

using System.Runtime.InteropServices;
using Raylib_cs;
using Velmora.Engine.Logging;
using Velmora.Engine.Mathematics;
using Velmora.Engine.Rendering;
using Mesh = Velmora.Engine.Rendering.Mesh;
using RL = Raylib_cs.Raylib;
using RlMesh = Raylib_cs.Mesh;
using RlTexture = Raylib_cs.Texture2D;
using Texture2D = Velmora.Engine.Rendering.Texture2D;

internal sealed unsafe partial class RaylibRenderBackend
{
    /// <summary>
    /// These caches compare keys by reference, so two meshes with equal contents get separate
    /// copies and editing a mesh does not lose its entry. They also keep the engine objects alive
    /// until their entry is removed.
    /// </summary>
    private readonly Dictionary<Mesh, GpuMesh> meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Texture2D, GpuTexture> textures = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Meshes already reported as undrawable, so that the error is logged once per mesh and not on
    /// every request.
    /// </summary>
    private readonly HashSet<Mesh> unusable = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<RenderTexture, GpuTarget> targets = new(ReferenceEqualityComparer.Instance);

    private sealed class GpuTarget
    {
        public RenderTexture2D Target;
        public int LastUsed;
    }

    private sealed class GpuMesh
    {
        public RlMesh Mesh;
        public int Version;
        public int LastUsed;

        /// <summary>The index array and the vertex layout it was built from; while they stay, new positions and normals can be written into its buffers.</summary>
        public int[] Triangles = [];
        public long TriangleChecksum;
        public int VertexCount;
        public bool HasUv;
        public bool HasColors;

        /// <summary>
        /// The cheap comparisons come first because the checksum walks the whole index array. A
        /// mesh without normals fails here, since its normal count differs from its vertex count,
        /// and goes through Build, which calculates them.
        /// </summary>
        public bool CanUpdateInPlace(Mesh mesh) =>
            ReferenceEquals(mesh.triangles, Triangles) && mesh.vertexCount == VertexCount && mesh.normals.Length == VertexCount &&
            (mesh.uv.Length > 0) == HasUv && (mesh.colors.Length > 0) == HasColors && Checksum(mesh.triangles) == TriangleChecksum;

        /// <summary>Catches an index array that was rewritten in place.</summary>
        public static long Checksum(int[] triangles)
        {
            // The order of indices counts, not just their sum: 0, 1, 2 gives 3, 93, 2884, 89406,
            // while 0, 2, 1 ends at 89436. Starting from the length sets apart arrays that differ
            // only in leading zeros.
            long sum = triangles.Length;
            foreach (int t in triangles) sum = sum * 31 + t;
            return sum;
        }
    }

    private sealed class GpuTexture
    {
        public RlTexture Texture;
        public int Version;
        public int LastUsed;
    }

    /// <summary>
    /// Raylib's built-in white texel, which leaves a material's colour unchanged when multiplied
    /// with it. Raylib owns it, so it is kept out of the caches and ReleaseUnused does not unload
    /// it.
    /// </summary>
    private static RlTexture WhiteTexture => new() { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

    /// <summary>The uploaded copy of the mesh, uploaded again if the mesh changed; null for a mesh that cannot be drawn.</summary>
    private float[] vertexScratch = [];
    private byte[] colorScratch = [];

    /// <summary>
    /// Tries the cheapest way first: the current copy as it is, then new data in the existing
    /// buffers, then a full rebuild. Callers must expect null and skip the mesh.
    /// </summary>
    private GpuMesh? Upload(Mesh mesh)
    {
        if (meshes.TryGetValue(mesh, out GpuMesh? gpu) && gpu.Version == mesh.version)
        {
            gpu.LastUsed = frame;
            return gpu;
        }
        if (gpu is not null && gpu.CanUpdateInPlace(mesh))
        {
            UpdatePositionsAndNormals(gpu, mesh);
            gpu.Version = mesh.version;
            gpu.LastUsed = frame;
            return gpu;
        }
        // The old copy goes before the new data is checked, so a mesh that has become undrawable
        // leaves neither buffers nor a cache entry behind.
        if (gpu is not null)
        {
            RL.UnloadMesh(gpu.Mesh);
            meshes.Remove(mesh);
        }
        if (!IsDrawable(mesh)) return null;
        gpu = new GpuMesh
        {
            Mesh = Build(mesh), Version = mesh.version, LastUsed = frame,
            Triangles = mesh.triangles, TriangleChecksum = GpuMesh.Checksum(mesh.triangles), VertexCount = mesh.vertexCount, HasUv = mesh.uv.Length > 0, HasColors = mesh.colors.Length > 0,
        };
        meshes[mesh] = gpu;
        return gpu;
    }

    /// <summary>Writes moved or recoloured vertices (an animated surface, particles) into the mesh's existing buffers instead of building it again.</summary>
    private void UpdatePositionsAndNormals(GpuMesh gpu, Mesh mesh)
    {
        int[] tris = gpu.Triangles;
        bool indexed = gpu.Mesh.VertexCount == gpu.VertexCount;
        int count = gpu.Mesh.VertexCount;
        // The scratch array only grows and is shared by all meshes, so it may be longer than this
        // mesh needs; the upload sizes therefore come from count, not from the array's length.
        if (vertexScratch.Length < count * 3) vertexScratch = new float[count * 3];
        WriteCorners(mesh.vertices, tris, indexed, count);
        // The buffer numbers follow raylib's vertex layout: 0 for positions, 2 for normals and 3
        // for colours. The size is in bytes, so 100 vertices send 100 * 3 * 4 = 1200.
        fixed (float* data = vertexScratch) RL.UpdateMeshBuffer(gpu.Mesh, 0, data, count * 3 * sizeof(float), 0);
        // Overwrites the positions in the same scratch array, which is possible only because they
        // have already been sent.
        WriteCorners(mesh.normals, tris, indexed, count);
        fixed (float* data = vertexScratch) RL.UpdateMeshBuffer(gpu.Mesh, 2, data, count * 3 * sizeof(float), 0);
        if (!gpu.HasColors) return;
        if (colorScratch.Length < count * 4) colorScratch = new byte[count * 4];
        for (int i = 0; i < count; i++)
        {
            Raylib_cs.Color c = ToRaylib(mesh.colors[indexed ? i : tris[i]]);
            (colorScratch[i * 4], colorScratch[i * 4 + 1], colorScratch[i * 4 + 2], colorScratch[i * 4 + 3]) = (c.R, c.G, c.B, c.A);
        }
        fixed (byte* data = colorScratch) RL.UpdateMeshBuffer(gpu.Mesh, 3, data, count * 4, 0);
    }

    private void WriteCorners(Vector3[] source, int[] tris, bool indexed, int count)
    {
        for (int i = 0; i < count; i++)
        {
            Vector3 v = source[indexed ? i : tris[i]];
            vertexScratch[i * 3] = v.x; vertexScratch[i * 3 + 1] = v.y; vertexScratch[i * 3 + 2] = v.z;
        }
    }

    private bool IsDrawable(Mesh mesh)
    {
        int n = mesh.vertexCount;
        // The checks run left to right and stop at the first failure. The cast to uint turns a
        // negative index into a huge number, so one comparison rejects indices both below zero and
        // beyond the last vertex.
        bool ok = n > 0 && mesh.triangles.Length >= 3 && mesh.triangles.Length % 3 == 0 &&
                  (mesh.normals.Length == 0 || mesh.normals.Length == n) && (mesh.uv.Length == 0 || mesh.uv.Length == n) &&
                  (mesh.colors.Length == 0 || mesh.colors.Length == n) && mesh.triangles.All(i => (uint)i < (uint)n);
        if (!ok && unusable.Add(mesh))
            Log.Error($"Mesh '{mesh.name}' is not drawn: it needs triangles as index triples within its {n} vertices and one normal, uv and colour (if any) per vertex.");
        return ok;
    }

    /// <summary>
    /// Copies the mesh into raylib's buffers. Raylib indexes with 16 bits, so bigger meshes are sent as one vertex per
    /// triangle corner. Only the index array stays on the CPU side: raylib's DrawMesh looks at it to choose indexed drawing.
    /// </summary>
    private static RlMesh Build(Mesh mesh)
    {
        int[] tris = mesh.triangles;
        // With up to 65535 vertices the highest index is 65534, which fits a ushort. A mesh of
        // 70000 vertices and 120000 triangles is instead expanded to 360000 corners and gets no
        // index array.
        bool indexed = mesh.vertexCount <= ushort.MaxValue;
        int count = indexed ? mesh.vertexCount : tris.Length;
        int Source(int i) => indexed ? i : tris[i];

        Vector3[] normals = mesh.normals;
        // Normals are calculated on a copy, so that drawing does not alter the caller's mesh.
        if (normals.Length == 0)
        {
            Mesh withNormals = mesh.Copy();
            withNormals.RecalculateNormals();
            normals = withNormals.normals;
        }

        var rl = new RlMesh { VertexCount = count, TriangleCount = tris.Length / 3 };
        rl.Vertices = Alloc<float>(count * 3);
        rl.Normals = Alloc<float>(count * 3);
        rl.TexCoords = Alloc<float>(count * 2);
        for (int i = 0; i < count; i++)
        {
            int s = Source(i);
            Vector3 p = mesh.vertices[s], n = normals[s];
            Vector2 uv = mesh.uv.Length > 0 ? mesh.uv[s] : Vector2.zero;
            rl.Vertices[i * 3] = p.x; rl.Vertices[i * 3 + 1] = p.y; rl.Vertices[i * 3 + 2] = p.z;
            rl.Normals[i * 3] = n.x; rl.Normals[i * 3 + 1] = n.y; rl.Normals[i * 3 + 2] = n.z;
            rl.TexCoords[i * 2] = uv.x; rl.TexCoords[i * 2 + 1] = uv.y;
        }
        if (mesh.colors.Length > 0)
        {
            rl.Colors = Alloc<byte>(count * 4);
            for (int i = 0; i < count; i++)
            {
                Raylib_cs.Color c = ToRaylib(mesh.colors[Source(i)]);
                rl.Colors[i * 4] = c.R; rl.Colors[i * 4 + 1] = c.G; rl.Colors[i * 4 + 2] = c.B; rl.Colors[i * 4 + 3] = c.A;
            }
        }
        if (indexed)
        {
            rl.Indices = Alloc<ushort>(tris.Length);
            for (int i = 0; i < tris.Length; i++) rl.Indices[i] = (ushort)tris[i];
        }

        // UploadMesh fills in the buffer ids through the ref, so it must run before the struct is
        // returned. The vertex arrays can be freed once the card has the data, and Free nulls each
        // pointer so that UnloadMesh does not release it a second time.
        RL.UploadMesh(ref rl, false);
        Free(ref rl.Vertices);
        Free(ref rl.Normals);
        Free(ref rl.TexCoords);
        Free(ref rl.Colors);
        return rl;
    }

    /// <summary>
    /// The memory is not cleared, so Build has to write every element before uploading. It comes
    /// from the C allocator because raylib's UnloadMesh later frees the index array left in the
    /// struct.
    /// </summary>
    private static T* Alloc<T>(int count) where T : unmanaged => (T*)NativeMemory.Alloc((nuint)count, (nuint)sizeof(T));

    private static void Free<T>(ref T* pointer) where T : unmanaged
    {
        if (pointer == null) return;
        NativeMemory.Free(pointer);
        pointer = null;
    }

    private RlTexture Upload(Texture texture) => texture switch
    {
        Texture2D image => Upload(image),
        RenderTexture target => RenderTarget(target).Texture,
        _ => WhiteTexture,
    };

    /// <summary>The framebuffer of a render texture, made on first use; its colour is what materials showing it sample.</summary>
    private RenderTexture2D RenderTarget(RenderTexture texture)
    {
        // There is no version to compare, because the contents are drawn on the card rather than
        // copied from the engine object. Size, filter and wrap are read when the framebuffer is
        // made.
        if (!targets.TryGetValue(texture, out GpuTarget? gpu))
        {
            RenderTexture2D made = RL.LoadRenderTexture(texture.width, texture.height);
            RL.SetTextureFilter(made.Texture, texture.filterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
            RL.SetTextureWrap(made.Texture, texture.wrapMode == TextureWrapMode.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
            targets[texture] = gpu = new GpuTarget { Target = made };
        }
        gpu.LastUsed = frame;
        return gpu.Target;
    }

    private RlTexture Upload(Texture2D texture)
    {
        if (textures.TryGetValue(texture, out GpuTexture? gpu) && gpu.Version == texture.version)
        {
            gpu.LastUsed = frame;
            return gpu.Texture;
        }
        // Frees the outdated copy; its dictionary entry is replaced further down under the same
        // key.
        if (gpu is not null) RL.UnloadTexture(gpu.Texture);

        RlTexture t;
        fixed (byte* pixels = texture.RawPixels)
        {
            uint id = Rlgl.LoadTexture(pixels, texture.width, texture.height, PixelFormat.UncompressedR8G8B8A8, 1);
            t = new RlTexture { Id = id, Width = texture.width, Height = texture.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        }
        bool smooth = texture.filterMode != FilterMode.Point;
        // Mipmaps are made before the trilinear filter that blends between them is set. The call
        // updates the level count in t, a struct, so t is stored in the cache only afterwards.
        if (smooth) RL.GenTextureMipmaps(ref t);
        RL.SetTextureFilter(t, smooth ? TextureFilter.Trilinear : TextureFilter.Point);
        RL.SetTextureWrap(t, texture.wrapMode == TextureWrapMode.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        textures[texture] = new GpuTexture { Texture = t, Version = texture.version, LastUsed = frame };
        return t;
    }

    /// <summary>Frees what has not been drawn since the given frame, so that meshes made and dropped at run time do not pile up.</summary>
    private void ReleaseUnused(int before)
    {
        // Loops over a snapshot because entries are removed on the way. The limit itself is kept:
        // with before at 100, a copy last used in frame 99 is freed and one from frame 100 stays.
        // A freed mesh or image that is requested again is simply uploaded anew.
        foreach ((Mesh mesh, GpuMesh gpu) in meshes.ToArray())
            if (gpu.LastUsed < before) { RL.UnloadMesh(gpu.Mesh); meshes.Remove(mesh); }
        foreach ((Texture2D texture, GpuTexture gpu) in textures.ToArray())
            if (gpu.LastUsed < before) { RL.UnloadTexture(gpu.Texture); textures.Remove(texture); }
        foreach ((RenderTexture texture, GpuTarget gpu) in targets.ToArray())
            if (gpu.LastUsed < before) { RL.UnloadRenderTexture(gpu.Target); targets.Remove(texture); }
    }

    /// <summary>
    /// Every frame stamp below int.MaxValue counts as unused, so this empties all three caches; it
    /// needs the graphics context to be still open.
    /// </summary>
    private void ReleaseAll() => ReleaseUnused(int.MaxValue);
}
