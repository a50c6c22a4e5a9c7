/*
 * Turns the live particles into a single camera-facing mesh on each Submit. EnsureMesh provides a
 * mesh and arrays of the right capacity, Submit rewrites positions, normals and colours in world
 * space, and the mesh is queued with an identity matrix. Triangles and UVs stay as built until the
 * capacity changes. The particle system is looked up in Awake; without one, or with no live
 * particles, nothing is queued.
 */
namespace Velmora.Engine.Effects;

using Velmora.Engine.Mathematics;
using Velmora.Engine.Objects;
using Velmora.Engine.Rendering;

/// <summary>
/// Draws the particles of the <see cref="ParticleSystem"/> on its object as soft round quads facing the camera, all
/// in one mesh and one draw. The mesh keeps room for the system's most particles, so that only its vertices change.
/// </summary>
public sealed class ParticleSystemRenderer : Renderer
{
    [NonSerialized] private ParticleSystem? system;
    [NonSerialized] private Mesh? mesh;
    [NonSerialized] private Material? drawMaterial;
    /// <summary>
    /// The three arrays are kept between draws and hold four entries per quad; EnsureMesh replaces
    /// them together with the mesh, so their lengths always agree.
    /// </summary>
    [NonSerialized] private Vector3[] vertices = [];
    [NonSerialized] private Vector3[] normals = [];
    [NonSerialized] private Color[] colors = [];

    public ParticleSystemRenderer() => castShadows = receiveShadows = false;

    protected override void Awake() => system = GetComponent<ParticleSystem>();

    public override Bounds bounds
    {
        get
        {
            if (system == null || system.particleCount == 0) return new Bounds(transform.position, Vector3.zero);
            ReadOnlySpan<ParticleSystem.Particle> particles = system.Particles;
            var box = new Bounds(particles[0].position, Vector3.zero);
            foreach (ParticleSystem.Particle p in particles) box.Encapsulate(p.position);
            // So far the box holds only particle centres. It is widened for the quads, whose
            // corners reach about 0.71 of the particle's size from the centre.
            box.Expand(system.startSizeMax * 2f);
            return box;
        }
    }

    internal override void Submit(DrawList list, Camera camera)
    {
        if (system == null || system.particleCount == 0) return;
        Mesh quads = EnsureMesh(system.maxParticles);
        Transform view = camera.transform;
        Vector3 right = view.right, up = view.up, facing = -view.forward;
        ReadOnlySpan<ParticleSystem.Particle> particles = system.Particles;
        // Runs over the mesh's capacity, not the live count, so that quads of particles that have
        // since died are overwritten.
        for (int i = 0; i < vertices.Length / 4; i++)
        {
            int v = i * 4;
            if (i >= particles.Length)
            {
                // All four corners on one point cover no area. Using a live particle's position
                // rather than the origin keeps RecalculateBounds from stretching the bounds.
                vertices[v] = vertices[v + 1] = vertices[v + 2] = vertices[v + 3] = particles[0].position;
                colors[v] = colors[v + 1] = colors[v + 2] = colors[v + 3] = Color.clear;
                continue;
            }
            (Color color, float size) = system.Appearance(particles[i]);
            Vector3 c = particles[i].position, r = right * (size * 0.5f), u = up * (size * 0.5f);
            // The corners go bottom left, top left, top right, bottom right, and must stay in step
            // with the UVs set in EnsureMesh.
            vertices[v] = c - r - u;
            vertices[v + 1] = c - r + u;
            vertices[v + 2] = c + r + u;
            vertices[v + 3] = c + r - u;
            colors[v] = colors[v + 1] = colors[v + 2] = colors[v + 3] = color;
        }
        for (int i = 0; i < normals.Length; i++) normals[i] = facing;
        quads.vertices = vertices;
        quads.normals = normals;
        quads.colors = colors;
        quads.RecalculateBounds();

        RenderSystem rendering = Runtime.Rendering;
        drawMaterial ??= Material.Overlay(Color.white, rendering.DefaultSprite.texture, "Particles");
        list.Add(quads, Matrix4x4.identity, drawMaterial, this);
    }

    private Mesh EnsureMesh(int capacity)
    {
        // Keeps at least one quad when maxParticles is zero or negative, as the particle system
        // does for its own array.
        capacity = Math.Max(1, capacity);
        // A capacity of 200 means 800 vertices and 1200 triangle indices; a changed maxParticles
        // leads to a new mesh.
        if (mesh is not null && vertices.Length == capacity * 4) return mesh;
        vertices = new Vector3[capacity * 4];
        normals = new Vector3[capacity * 4];
        colors = new Color[capacity * 4];
        var uv = new Vector2[capacity * 4];
        var triangles = new int[capacity * 6];
        for (int i = 0; i < capacity; i++)
        {
            int v = i * 4, t = i * 6;
            uv[v] = new Vector2(0f, 0f);
            uv[v + 1] = new Vector2(0f, 1f);
            uv[v + 2] = new Vector2(1f, 1f);
            uv[v + 3] = new Vector2(1f, 0f);
            (triangles[t], triangles[t + 1], triangles[t + 2]) = (v, v + 1, v + 2);
            (triangles[t + 3], triangles[t + 4], triangles[t + 5]) = (v, v + 2, v + 3);
        }
        mesh = new Mesh($"{name} particles") { vertices = vertices, normals = normals, uv = uv, colors = colors, triangles = triangles };
        return mesh;
    }
}
