namespace Velmora.Game.Course;

using Velmora.Engine.Mathematics;
using Velmora.Engine.Objects;
using Velmora.Engine.Runtime;

/// <summary>
/// A circular arc of the course, in this object's space: it starts at <see cref="startLocalPoint"/> and turns about
/// <see cref="curveLocalOrigin"/>. <see cref="NextMotion"/> gives a mover its step for this frame along the arc.
/// </summary>
public sealed class CurvePart : Behaviour
{
    public Vector3 startLocalPoint;
    public Vector3 curveLocalOrigin;

    [NonSerialized] private Vector3 _startLineNormal;

    protected override void Awake() => _startLineNormal = (startLocalPoint - curveLocalOrigin).normalized;

    /// <summary>
    /// The displacement for one frame at the speed, for a mover at the world position: along the node's local +Z at the
    /// arc's start, turned by the angle travelled around the centre since then.
    /// </summary>
    public Vector3 NextMotion(float speed, Vector3 currentPosition)
    {
        Vector3 p = transform.InverseTransformPoint(currentPosition);
        Vector3 r = (p - curveLocalOrigin).normalized;
        float a = Vector3.SignedAngle(_startLineNormal, r, Vector3.up) * Mathf.Deg2Rad;
        float s = Time.deltaTime * speed;
        return transform.rotation * new Vector3(s * MathF.Sin(a), 0f, s * MathF.Cos(a));
    }
}
