namespace Velmora.Game.Ragdoll;

using Velmora.Engine.Mathematics;
using Velmora.Engine.Objects;
using Velmora.Engine.Physics;
using Velmora.Engine.Runtime;

/// <summary>
/// The walker steers itself: each physics step it turns the pelvis a little towards the far end of the ground piece
/// under its pivot foot (or towards the finish line), and records the direction it should face.
/// </summary>
public sealed partial class RagdollWalker
{
    private const float HeadingDeadZoneDegrees = 0.5f;
    private const float MinTargetDistance = 0.5f;
    private const float TargetOvershoot = 2f;

    /// <summary>A plain store; the physics step turns the pelvis while it is not None.</summary>
    public TurnDirection Turn
    {
        get => _turn;
        set => _turn = value;
    }

    private bool CorrectForwardDirection(Vector3 currentForward)
    {
        if (_walkMode == WalkMode.Normal && IsFootFixed(_leftFootFixer) && IsFootFixed(_rightFootFixer)) return false;
        if (_correctForwardToFinish) return CorrectForawrdDirectionWithDestination(currentForward, FinishLine, Vector3.zero);

        FootFixer? pivot = PivotFootFixer;
        if (pivot == null) return false;
        Collider? ground = pivot.GetGroundCollider();
        if (ground == null) return false;
        Transform piece = ground.transform;
        Bounds box = ground.bounds;
        Vector3 offset = box.center - piece.position + piece.forward * box.extents.z;
        return CorrectForawrdDirectionWithDestination(currentForward, piece, offset);
    }

    private void CorrectForwardDirectionWithPelvisForward()
    {
        if (Pelvis != null) CorrectForwardDirection(HeadingOf(Pelvis));
    }

    /// <summary>One correction step towards a point; a target too close or behind is pushed 2 further along the node's forward axis.</summary>
    private bool CorrectForawrdDirectionWithDestination(Vector3 currentForward, Transform? destinationTransform, Vector3 destinationOffset)
    {
        Rigidbody? pelvis = Pelvis;
        // Steering to the finish before a finish line is assigned has no target: the walker keeps its heading.
        if (pelvis == null || destinationTransform == null) return false;

        Vector3 destination = destinationTransform.position;
        (destination, Vector3 delta, Vector3 direction) = GetCorrectDirection(pelvis, destination, destinationOffset);
        if (delta.magnitude < MinTargetDistance || Vector3.Dot(direction, currentForward) <= 0f)
            (_, _, direction) = GetCorrectDirection(pelvis, destination, destinationTransform.forward * TargetOvershoot);

        _intendedForward = direction;
        float theta = Vector3.SignedAngle(currentForward, direction, Vector3.up);
        if (Mathf.Abs(theta) <= HeadingDeadZoneDegrees) return false;

        pelvis.constraints = RigidbodyConstraints.None;
        float step = Mathf.Min(Time.deltaTime * _correctFowardAngularSpeed, Mathf.Abs(theta));
        pelvis.rotation = pelvis.rotation * Quaternion.AngleAxis(Mathf.Sign(theta) * step, Vector3.left);
        pelvis.constraints = _pelvisInitialConstrains;
        return true;
    }

    private static (Vector3 Destination, Vector3 Delta, Vector3 Direction) GetCorrectDirection(Rigidbody pelvis, Vector3 destination, Vector3 offset)
    {
        destination += offset;
        Vector3 delta = Flat(destination - pelvis.position);
        return (destination, delta, delta.normalized);
    }

    /// <summary>The explicit turn: a fixed angular speed about the pelvis's own up axis; the intended direction is left alone.</summary>
    private void ApplyTurn(Rigidbody pelvis)
    {
        float sign = _turn == TurnDirection.Left ? -1f : 1f;
        pelvis.rotation = pelvis.rotation * Quaternion.AngleAxis(Time.fixedDeltaTime * sign * _turnAngularSpeed, Vector3.left);
    }
}
