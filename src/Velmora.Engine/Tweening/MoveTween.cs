namespace Velmora.Engine.Tweening;

using Velmora.Engine.Mathematics;
using Velmora.Engine.Physics;

/// <summary>
/// Moves a rigid body from where it stood when the tween was made to a world position. Each advance hands the
/// body its next position through <see cref="Rigidbody.MovePosition"/>, so a kinematic body travels there over the
/// coming physics step and pushes what stands in its way.
/// </summary>
public sealed class MoveTween : Tween
{
    private readonly Rigidbody body;

    internal MoveTween(Rigidbody body, Vector3 to, float duration)
        : base(body, body, duration, TweenUpdate.PhysicsStep)
    {
        this.body = body;
        From = body.position;
        To = to;
    }

    public Vector3 From { get; }
    public Vector3 To { get; }

    private protected override void PlayRange(float from, float to, bool includeFrom) =>
        body.MovePosition(Vector3.Lerp(From, To, EasedProgress(to)));
}
