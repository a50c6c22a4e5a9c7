namespace Velmora.Engine.Geometry.Slicing;

using Velmora.Engine.Mathematics;
using Velmora.Engine.Objects;
using Velmora.Engine.Physics;
using Velmora.Engine.Rendering;
using Velmora.Engine.Runtime;

/// <summary>
/// Lets its object be cut in two by a plane. The object keeps the negative side of its mesh and a copy of it, with
/// all its components, takes the positive side; both count one generation more. Each piece gets its mesh on its
/// filter and mesh colliders (other solid colliders give way to a convex mesh collider), and a rigid body whose mass
/// is the body's mass shared out by volume, moving on as that part of the body moved. A piece whose mesh collider is not convex gets
/// a kinematic body, as a dynamic body cannot carry it. The cuts of one event share a slice id, and an object once cut
/// is not cut again by a request with the same id (a plane that missed it leaves it free for the next).
/// </summary>
public class Sliceable : Behaviour
{
    private int _generation;
    private int _lastSliceId;

    /// <summary>0 for an object never cut; each cut adds one on the cut object and its copy.</summary>
    public int Generation => _generation;

    /// <summary>A fresh id for the cuts of one event.</summary>
    public static int NewSliceId() => EngineRuntime.Current.SliceIds.Next();

    /// <summary>Cuts the object's mesh by a world plane and reports the outcome to <paramref name="completed"/>.</summary>
    public void Slice(Plane worldPlane, int sliceId, Action<SliceResult>? completed)
    {
        SliceResult result = TrySlice(worldPlane, sliceId);
        completed?.Invoke(result);
    }

    private SliceResult TrySlice(Plane worldPlane, int sliceId)
    {
        if (!isActiveAndEnabled || sliceId == _lastSliceId) return SliceResult.NotSliced;
        MeshFilter? filter = GetComponent<MeshFilter>();
        Mesh? mesh = filter != null ? filter.sharedMesh : null;
        if (mesh is null) return SliceResult.NotSliced;
        MeshSlice? slice = MeshSlicer.Cut(mesh, LocalPlane(worldPlane));
        if (slice is null) return SliceResult.NotSliced;

        float negativeVolume = MathF.Abs(MeshVolume.Of(slice.Negative)), positiveVolume = MathF.Abs(MeshVolume.Of(slice.Positive));
        float toWorld = MathF.Abs(Determinant(transform.localToWorldMatrix));
        if (MathF.Min(negativeVolume, positiveVolume) * toWorld < MinimumPieceVolume) return SliceResult.NotSliced;
        float share = negativeVolume + positiveVolume > 0f ? negativeVolume / (negativeVolume + positiveVolume) : 0.5f;
        Rigidbody? body = GetComponent<Rigidbody>();
        PieceMotion negativeMotion = MotionOf(body, slice.Negative, share), positiveMotion = MotionOf(body, slice.Positive, 1f - share);

        _generation++;
        _lastSliceId = sliceId;
        GameObject positive = Instantiate(gameObject, transform.parent);
        TakePiece(gameObject, slice.Negative, negativeMotion);
        TakePiece(positive, slice.Positive, positiveMotion);
        foreach (ISliceHandler handler in GetComponents<ISliceHandler>()) handler.ObjectSliced(gameObject, gameObject, positive);
        return new SliceResult(true, gameObject, positive);
    }

    /// <summary>A piece's share of the body's mass, and how its part of the body moved when it was cut.</summary>
    private readonly record struct PieceMotion(float Mass, Vector3 Velocity, Vector3 AngularVelocity);

    private PieceMotion MotionOf(Rigidbody? body, Mesh piece, float share)
    {
        if (body == null) return new PieceMotion(share, Vector3.zero, Vector3.zero);
        Vector3 fromCenter = transform.TransformPoint(piece.bounds.center) - body.worldCenterOfMass;
        return new PieceMotion(body.mass * share, body.velocity + Vector3.Cross(body.angularVelocity, fromCenter), body.angularVelocity);
    }

    /// <summary>The plane in the mesh's space: its point maps back, its normal by the transpose of the object's matrix.</summary>
    private Plane LocalPlane(Plane worldPlane)
    {
        Matrix4x4 m = transform.localToWorldMatrix;
        Vector3 n = worldPlane.normal;
        Vector3 localNormal = new Vector3(
            m.m00 * n.x + m.m10 * n.y + m.m20 * n.z,
            m.m01 * n.x + m.m11 * n.y + m.m21 * n.z,
            m.m02 * n.x + m.m12 * n.y + m.m22 * n.z).normalized;
        Vector3 localPoint = transform.InverseTransformPoint(-n * worldPlane.distance);
        return new Plane(localNormal, -Vector3.Dot(localNormal, localPoint));
    }

    private static void TakePiece(GameObject piece, Mesh mesh, PieceMotion motion)
    {
        piece.GetComponent<MeshFilter>()!.sharedMesh = mesh;
        bool convex = true, hasMeshCollider = false;
        foreach (Collider collider in piece.GetComponents<Collider>())
        {
            if (collider is MeshCollider meshCollider)
            {
                meshCollider.sharedMesh = mesh;
                convex &= meshCollider.convex;
                hasMeshCollider = true;
            }
            else if (!collider.isTrigger)
            {
                collider.enabled = false;
                Destroy(collider);
            }
        }
        if (!hasMeshCollider)
        {
            MeshCollider added = piece.AddComponent<MeshCollider>();
            added.convex = true;
            added.sharedMesh = mesh;
        }
        Rigidbody? body = piece.GetComponent<Rigidbody>();
        if (body == null) body = AddBody(piece, kinematic: !convex);
        body.mass = MathF.Max(motion.Mass, MinimumMass);
        if (body.isKinematic) return;
        body.velocity = motion.Velocity;
        body.angularVelocity = motion.AngularVelocity;
    }

    /// <summary>A new body, made kinematic before its colliders join it, as a dynamic one would refuse a mesh collider that is not convex.</summary>
    private static Rigidbody AddBody(GameObject piece, bool kinematic)
    {
        Collider[] colliders = piece.GetComponents<Collider>().Where(c => c.enabled).ToArray();
        foreach (Collider c in colliders) c.enabled = false;
        Rigidbody body = piece.AddComponent<Rigidbody>();
        body.isKinematic = kinematic;
        foreach (Collider c in colliders) c.enabled = true;
        return body;
    }

    /// <summary>Keeps a sliver's mass positive, as a body needs.</summary>
    private const float MinimumMass = 1e-4f;

    /// <summary>A cut that would leave a crumb smaller than this (one cubic centimetre) cuts nothing: no collider could hold it.</summary>
    private const float MinimumPieceVolume = 1e-6f;

    /// <summary>How much the matrix scales volumes.</summary>
    private static float Determinant(Matrix4x4 m) =>
        m.m00 * (m.m11 * m.m22 - m.m12 * m.m21) - m.m01 * (m.m10 * m.m22 - m.m12 * m.m20) + m.m02 * (m.m10 * m.m21 - m.m11 * m.m20);
}
