namespace Velmora.Game.Birds;

using System.Collections;
using Velmora.Engine.Logging;
using Velmora.Engine.Mathematics;
using Velmora.Engine.Objects;
using Velmora.Engine.Physics;
using Velmora.Engine.Runtime;
using Velmora.Game.Core;

/// <summary>
/// A bird that interferes with the waiter: flying into a carried item knocks it off the tray, touching the tray
/// nudges it, and a crow that lands next to the tray or an item sings and takes off again. It reaches the item through
/// the event bus (the tray's side drops it), so birds need not know the items.
/// A crow never homes on the tray: it watches it, caws, marks on the walkway the point where the tray will be if the
/// waiter keeps his pace, waits a moment and swoops to that fixed point. Stopping short or hurrying past makes it miss,
/// and a swoop that does reach the tray knocks off the one item it touches first.
/// </summary>
public sealed class LbCrow : LbBird
{
    /// <summary>A nudge the waiter can take: a harder push on the light tray yanks his arm and topples him.</summary>
    internal const float TrayPush = 1f;
    internal const float WatchSeconds = 1f;
    internal const float WarningSeconds = 1.5f;
    /// <summary>How long a swoop takes from take-off to the point, about: a second to rise, then ~0.3 s a metre and the glide.</summary>
    private const float FlightBaseSeconds = 4.5f;
    private const float FlightSecondsPerMetre = 0.3f;

    [NonSerialized] private Transform? _landingMark;
    [NonSerialized] private bool _knockedAnItem;
    [NonSerialized] private bool _swooping;

    /// <summary>The point the current swoop goes to, once the crow has committed to it.</summary>
    public Vector3? SwoopPoint { get; private set; }

    protected override void Start()
    {
        _landingMark = transform.Find("LandingMark");
        if (_landingMark != null)
        {
            _landingMark.SetParent(null, true);
            _landingMark.gameObject.SetActive(false);
        }
        base.Start();
    }

    protected override void Update()
    {
        base.Update();
        if (IsDead) EndSwoop();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        base.OnTriggerEnter(other);
        if (other.CompareTag(BirdTags.CarriedItem))
        {
            if (_knockedAnItem) return;
            _knockedAnItem = true;
            EventManager.Instance.TriggerEvent<Object>(EventNames.EVENT_ON_BIRD_HIT_CARRIED_ITEM, other.gameObject);
        }
        else if (other.CompareTag(BirdTags.Tray) && other.attachedRigidbody is { } tray)
            tray.AddForce(transform.forward * TrayPush, ForceMode.Impulse);
    }

    protected override void OnTriggerExit(Collider other)
    {
        base.OnTriggerExit(other);
        if (!SeatStillUnder(other) && onGround && other.CompareTag(AppConst.TAG_GROUND)) FlyAway();
    }

    /// <summary>Each tray or item within reach of the landing point means a song and a new take-off; so does the end of a swoop.</summary>
    protected override void OnGrounded()
    {
        bool swooped = _swooping;
        EndSwoop();
        foreach (Collider c in Physics.OverlapSphere(transform.position, 0.5f * birdScale))
        {
            if (c.gameObject == gameObject || !(c.CompareTag(BirdTags.CarriedItem) || c.CompareTag(BirdTags.Tray))) continue;
            PlaySong();
            FlyAway();
        }
        if (swooped && onGround) FlyAway();
    }

    protected override void FlyToDestination(Transform destination)
    {
        EndSwoop();
        _knockedAnItem = false;
        if (destination.CompareTag(BirdTags.Tray)) StartFlight(Swoop(destination));
        else base.FlyToDestination(destination);
    }

    private IEnumerator Swoop(Transform tray)
    {
        _swooping = true;
        onGround = false;
        if (_rigidbody is { } body)
        {
            body.velocity = Vector3.zero;
            body.isKinematic = true;
        }
        PlaySong();
        Vector3 seen = tray.position;
        yield return new WaitForSeconds(WatchSeconds);
        // Only the pace along the waiter's way counts: the tray also sways from side to side with his steps.
        Vector3 ahead = Vector3.ProjectOnPlane(tray.forward, Vector3.up);
        Vector3 pace = Vector3.Project(tray.position - seen, ahead) / WatchSeconds;
        Vector3 point = tray.position + pace * (WarningSeconds + FlightSeconds(tray.position));
        point = tray.position + pace * (WarningSeconds + FlightSeconds(point));
        SwoopPoint = point;
        Log.Info($"{name} swoops at the tray: it takes off in {WarningSeconds} s for {point}");
        Vector3 towards = Vector3.ProjectOnPlane(point - transform.position, Vector3.up);
        if (towards.sqrMagnitude > 1e-6f) transform.rotation = Quaternion.LookRotation(towards);
        ShowMark(point);
        PlaySong();
        yield return new WaitForSeconds(WarningSeconds);
        yield return FlyToTarget(point, null);
    }

    private float FlightSeconds(Vector3 to) => FlightBaseSeconds + FlightSecondsPerMetre * Vector3.Distance(transform.position, to);

    /// <summary>Puts the mark on the walkway under the point, or at the point when no ground is below it.</summary>
    private void ShowMark(Vector3 point)
    {
        if (_landingMark == null) return;
        Vector3 at = point;
        float nearest = float.PositiveInfinity;
        foreach (RaycastHit hit in Physics.RaycastAll(point, Vector3.down, 10f))
        {
            if (hit.collider.isTrigger || !hit.collider.CompareTag(AppConst.TAG_GROUND) || hit.distance >= nearest) continue;
            nearest = hit.distance;
            at = hit.point + Vector3.up * 0.01f;
        }
        _landingMark.position = at;
        _landingMark.gameObject.SetActive(true);
    }

    private void EndSwoop()
    {
        _swooping = false;
        SwoopPoint = null;
        if (_landingMark != null && _landingMark.gameObject.activeSelf) _landingMark.gameObject.SetActive(false);
    }
}
