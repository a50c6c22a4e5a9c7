/*
 * Casts a ray on the CPU against the triangles of the registered renderers, in two stages.
 * RaycastRenderers filters the shared renderer list, RayMeetsBox then discards a candidate by its
 * world bounds, and RaycastMesh walks the triangles of what is left. The best distance so far goes
 * into both tests, so each hit shortens the search for the renderers after it.
 */
namespace Velmora.Engine.Rendering;

using Velmora.Engine.Mathematics;
using Velmora.Engine.Objects;

/// <summary>Where a ray met a drawn mesh.</summary>
public readonly record struct RendererHit(Vector3 point, Vector3 normal, float distance, MeshRenderer renderer);

public sealed partial class RenderSystem
{
    /// <summary>
    /// The nearest triangle of a live mesh renderer that the ray meets from its front within the distance; renderers
    /// on layers outside the mask and those at or below <paramref name="ignore"/> are skipped. For visual effects
    /// that need the drawn surface rather than the colliders.
    /// </summary>
    public bool RaycastRenderers(Ray ray, float maxDistance, int layerMask, Transform? ignore, out RendererHit hit)
    {
        hit = default;
        float best = maxDistance;
        bool found = false;
        foreach (Renderer r in renderers)
        {
            if (r is not MeshRenderer meshRenderer || !r.isActiveAndEnabled || (layerMask & (1 << r.gameObject.layer)) == 0) continue;
            if (ignore is not null && r.transform.IsChildOf(ignore)) continue;
            Mesh? mesh = meshRenderer.Mesh;
            if (mesh is null || !RayMeetsBox(ray, r.bounds, best)) continue;
            if (RaycastMesh(ray, mesh, r.transform.localToWorldMatrix, best, out Vector3 point, out Vector3 normal, out float distance))
            {
                best = distance;
                hit = new RendererHit(point, normal, distance, meshRenderer);
                found = true;
            }
        }
        return found;
    }

    private static bool RaycastMesh(Ray ray, Mesh mesh, Matrix4x4 toWorld, float maxDistance, out Vector3 point, out Vector3 normal, out float distance)
    {
        point = normal = default;
        distance = maxDistance;
        bool found = false;
        Vector3[] v = mesh.vertices;
        int[] t = mesh.triangles;
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            // Corners go to world space before the test, so distances from differently scaled
            // objects compare directly.
            Vector3 a = toWorld.MultiplyPoint3x4(v[t[i]]), b = toWorld.MultiplyPoint3x4(v[t[i + 1]]), c = toWorld.MultiplyPoint3x4(v[t[i + 2]]);
            Vector3 face = Vector3.Cross(b - a, c - a);
            float facing = Vector3.Dot(face, ray.direction);
            // A front face has its normal against the ray, so facing is negative. This also drops
            // edge-on and zero-area triangles, which would make the division below blow up.
            if (facing >= -1e-12f) continue;
            float along = Vector3.Dot(face, a - ray.origin) / facing;
            // On a tie the earlier triangle stays, and a hit at exactly the maximum distance does
            // not count.
            if (along < 0f || along >= distance) continue;
            Vector3 p = ray.GetPoint(along);
            // The point is inside when it lies on the inner side of all three edges; a point
            // exactly on an edge gives 0 and counts.
            if (Vector3.Dot(Vector3.Cross(b - a, p - a), face) < 0f || Vector3.Dot(Vector3.Cross(c - b, p - b), face) < 0f ||
                Vector3.Dot(Vector3.Cross(a - c, p - c), face) < 0f) continue;
            point = p;
            normal = face.normalized;
            distance = along;
            found = true;
        }
        return found;
    }

    private static bool RayMeetsBox(Ray ray, Bounds box, float maxDistance)
    {
        // Starting at 0 rejects boxes behind the origin and accepts a ray that begins inside one.
        float near = 0f, far = maxDistance;
        Vector3 min = box.min, max = box.max;
        for (int axis = 0; axis < 3; axis++)
        {
            float o = ray.origin[axis], d = ray.direction[axis];
            // A ray parallel to this slab can't be divided by d; it misses unless its origin lies
            // between the two planes.
            if (MathF.Abs(d) < 1e-9f)
            {
                if (o < min[axis] || o > max[axis]) return false;
                continue;
            }
            float t1 = (min[axis] - o) / d, t2 = (max[axis] - o) / d;
            // With a negative d the planes are met in reverse: slab 2 to 4, o = 5, d = -1 gives 3
            // and 1, swapped to 1 and 3.
            if (t1 > t2) (t1, t2) = (t2, t1);
            near = MathF.Max(near, t1);
            far = MathF.Min(far, t2);
            if (near > far) return false;
        }
        return true;
    }
}
