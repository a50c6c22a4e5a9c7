namespace Velmora.Game.Birds;

using Velmora.Engine.Objects;
using Velmora.Engine.Physics;
using Velmora.Game.Core;

/// <summary>
/// A bird that interferes with the waiter: flying into a carried item knocks it off the tray, touching the tray
/// shoves it, and a crow that lands next to the tray or an item sings and takes off again. It reaches the item through
/// the event bus (the tray's side drops it), so birds need not know the items.
/// </summary>
public sealed class LbCrow : LbBird
{
    private const float TrayPush = 10f;

    protected override void OnTriggerEnter(Collider other)
    {
        base.OnTriggerEnter(other);
        if (other.CompareTag(BirdTags.CarriedItem))
            EventManager.Instance.TriggerEvent<Object>(EventNames.EVENT_ON_BIRD_HIT_CARRIED_ITEM, other.gameObject);
        else if (other.CompareTag(BirdTags.Tray) && other.attachedRigidbody is { } tray)
            tray.AddForce(transform.forward * TrayPush, ForceMode.Impulse);
    }

    protected override void OnTriggerExit(Collider other)
    {
        base.OnTriggerExit(other);
        if (!SeatStillUnder(other) && onGround && other.CompareTag(AppConst.TAG_GROUND)) FlyAway();
    }

    /// <summary>Each tray or item within reach of the landing point means a song and a new take-off.</summary>
    protected override void OnGrounded()
    {
        foreach (Collider c in Physics.OverlapSphere(transform.position, 0.5f * birdScale))
        {
            if (c.gameObject == gameObject || !(c.CompareTag(BirdTags.CarriedItem) || c.CompareTag(BirdTags.Tray))) continue;
            PlaySong();
            FlyAway();
        }
    }
}
