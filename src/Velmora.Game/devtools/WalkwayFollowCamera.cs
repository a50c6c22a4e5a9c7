namespace Velmora.Game;

/// <summary>Keeps the camera at a fixed offset from a moving target, easing towards it, without turning.</summary>
public sealed class WalkwayFollowCamera : Behaviour
{
    private const float Stiffness = 4f;

    public Transform? target;
    public Vector3 offset = new(2f, 1f, -2.5f);

    protected override void LateUpdate()
    {
        if (target == null) return;
        Vector3 wanted = target.position + offset;
        float share = 1f - Mathf.Exp(-Stiffness * Time.deltaTime);
        transform.position = Vector3.Lerp(transform.position, wanted, share);
    }
}
