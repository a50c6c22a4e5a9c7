namespace Velmora.Game.Course;

using Velmora.Engine.Audio;
using Velmora.Engine.Geometry.Slicing;
using Velmora.Engine.Mathematics;
using Velmora.Engine.Objects;
using Velmora.Engine.Physics;
using Velmora.Engine.Rendering;
using Velmora.Engine.Runtime;
using Velmora.Game.Core;

/// <summary>
/// Breaks the breakable objects its own object hits: each contact point of a collision cuts the object touched
/// there (when it carries an <see cref="ObjectSlicer"/>) by a plane through the point in a random direction. All cuts
/// of one collision share a slice id, so an object touched at several points is cut once. Pieces deeper than
/// <see cref="_MaxSliceableGeneration"/> generations, and pieces too small, too simple or not convex, are final:
/// they lose their slicer. With <see cref="_detectGround"/> it breaks what it touches that is tagged "Ground";
/// otherwise only a ground detector or another component asks it to.
/// </summary>
public sealed class ObjectShatter : Behaviour, IGroundImpactBreaker
{
    internal bool _detectGround = false;

    private const int _MaxSliceableGeneration = 5;

    /// <summary>Below this half-diagonal a piece is too small to cut again.</summary>
    private const float SmallFragmentExtent = 0.01f;

    /// <summary>A piece of fewer triangle indices (four triangles) is too simple to cut again.</summary>
    private const int MinimumTriangleIndices = 12;

    [NonSerialized] private AudioSource? _SE;

    protected override void Awake()
    {
        _SE = gameObject.AddComponent<AudioSource>();
        _SE.playOnAwake = false;
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (_detectGround && collision.collider.CompareTag(AppConst.TAG_GROUND)) TryToShatter(collision);
    }

    /// <summary>Does what <see cref="TryToShatter"/> does.</summary>
    public void Shatter(Collision? collision) => TryToShatter(collision);

    public void TryToShatter(Collision? collision)
    {
        if (collision is null) return;
        int sliceId = Sliceable.NewSliceId();
        for (int i = 0; i < collision.contactCount; i++)
        {
            ContactPoint contact = collision.GetContact(i);
            ObjectSlicer? slicer = contact.otherCollider.GetComponent<ObjectSlicer>();
            if (slicer == null || !slicer.enabled) continue;
            if (slicer.Generation > _MaxSliceableGeneration)
            {
                MakeFinal(slicer);
                continue;
            }
            bool withSound = slicer.Generation <= 1;
            if (withSound) _SE!.clip = slicer.sliceSE;
            Rigidbody? hitBody = slicer.GetComponent<Rigidbody>();
            slicer.Slice(RandomPlaneThrough(contact.point), sliceId, result =>
            {
                if (!result.Sliced) return;
                OnSliced(result.Positive, hitBody);
                OnSliced(result.Negative, hitBody);
                if (withSound && _SE) _SE!.Play();
            });
        }
    }

    /// <summary>A plane through the point whose normal is a random direction (a random point inside the unit sphere, made unit length).</summary>
    private static Plane RandomPlaneThrough(Vector3 point)
    {
        Vector3 normal = Random.onUnitSphere;
        return new Plane(normal, -Vector3.Dot(normal, point));
    }

    /// <summary>Makes a fresh piece final when it is too deep, not convex, too small or too simple; only a convex piece moves freely.</summary>
    public void OnSliced(GameObject? piece, Rigidbody? body)
    {
        if (piece == null) return;
        ObjectSlicer? slicer = piece.GetComponent<ObjectSlicer>();
        bool convex = IsConvexCollider(piece);
        if (slicer != null && (slicer.Generation > _MaxSliceableGeneration || !convex || IsSmallFragment(piece) || IsSmallNumberOfVertices(piece)))
            MakeFinal(slicer);
        Rigidbody? pieceBody = piece.GetComponent<Rigidbody>();
        if (pieceBody != null) pieceBody.isKinematic = !convex;
    }

    private static bool IsConvexCollider(GameObject piece)
    {
        MeshCollider[] colliders = piece.GetComponents<MeshCollider>();
        return colliders.Length > 0 && colliders.All(c => c.convex);
    }

    private static bool IsSmallFragment(GameObject piece)
    {
        Renderer? renderer = piece.GetComponent<Renderer>();
        return renderer != null && renderer.bounds.extents.magnitude < SmallFragmentExtent;
    }

    private static bool IsSmallNumberOfVertices(GameObject piece)
    {
        MeshFilter? filter = piece.GetComponent<MeshFilter>();
        return filter != null && filter.sharedMesh is { } mesh && mesh.triangles.Length < MinimumTriangleIndices;
    }

    /// <summary>Switched off at once, so that later contacts of this step leave it alone, and removed at the end of the frame.</summary>
    private static void MakeFinal(ObjectSlicer slicer)
    {
        slicer.enabled = false;
        Destroy(slicer);
    }
}
