/*
 * Flies a bird to a target as one coroutine, FlyToTarget, whose phases run strictly in order and
 * share the rigid body, the animator and the flying, landing and onGround flags. Until the glide,
 * forces move the body; the glide and the grounding write the transform directly. Steer does one
 * step of the climb or cruise, and CheckForCollisionsWithSurroundings runs in each step up to the
 * glide, where an obstacle can end the flight through AbortFlyToTarget. That stops the coroutine,
 * levels the bird and calls FlyAway, so the grounding steps are reached only by a flight that was
 * not stopped.
 */
namespace Velmora.Game.Birds;

using System.Collections;
using Velmora.Engine.Logging;
using Velmora.Engine.Mathematics;
using Velmora.Engine.Objects;
using Velmora.Engine.Physics;
using Velmora.Engine.Runtime;

/// <summary>The flight: take-off, an optional climb, the cruise, the approach, the landing glide and grounding.</summary>
public partial class LbBird
{
    /// <summary>
    /// Take-off and grounding both set this drag, which clears the 1 or 2 that the approach uses
    /// for braking.
    /// </summary>
    private const float GroundedDrag = 0.5f;

    protected IEnumerator FlyToTarget(Vector3 fixedPosition, Transform? target)
    {
        // Evaluated anew at each call, so a moving target is followed throughout the flight;
        // fixedPosition counts only while there is no target.
        Vector3 Target() => target != null ? target.position : fixedPosition;
        float DistanceToTarget() => Vector3.Distance(transform.position, Target());
        var nextPhysicsStep = new WaitForFixedUpdate();
        var endOfFrame = new WaitForEndOfFrame();
        // This check comes before any flag changes, so a bird that cannot fly keeps its state.
        // Steer and the collision check rely on it when they use both fields without a null test.
        if (_rigidbody is not { } body || _anim is not { } anim)
        {
            Log.Error($"Bird '{name}' cannot fly: it needs a Rigidbody and an Animator on its object");
            yield break;
        }

        // Take-off.
        _audioSource?.PlayOneShot(Random.value < 0.5f ? flyAway1 : flyAway2, 0.1f);
        flying = true;
        landing = false;
        onGround = false;
        // Grounding leaves the body kinematic, and a kinematic body does not respond to forces, so
        // this must come before the pushes below.
        body.isKinematic = false;
        body.velocity = Vector3.zero;
        body.drag = GroundedDrag;
        // Root motion stays off in flight so that the animation does not compete with the forces
        // and the glide for the bird's position; grounding turns it on again.
        anim.applyRootMotion = false;
        anim.SetBool(_flyingId, true);
        anim.SetBool(_landingId, false);
        while (anim.GetCurrentAnimatorStateInfo(0).fullPathHash != _flyStateHash) yield return null;
        // A single push, so it is not scaled by delta time; it waits until the animator has
        // reached the fly state.
        body.AddForce(transform.forward * (_FlyingForceWeak * birdScale) + transform.up * (_FlyingForceStrong * birdScale));
        float rising = 0f;
        while (rising < 1f)
        {
            if (!paused)
            {
                rising += Time.deltaTime;
                // Landing and aborting switch the solid collider off. It comes back only after 0.2
                // unpaused seconds of rising, and only for birds that collide with objects.
                if (rising > 0.2f && solidCollider != null && !solidCollider.enabled && collideWithObjects) solidCollider.enabled = true;
            }
            yield return null;
        }

        // Heading, with a climb first when the target is more than 30 degrees up.
        Vector3 d = (Target() - transform.position).normalized;
        Quaternion finalRotation = Quaternion.identity;
        Quaternion startRotation = transform.rotation;
        distanceToTarget = DistanceToTarget();
        // Turn progress for Steer, gaining 0.5 a second, so a turn from 0 takes two seconds. Climb
        // and cruise share this one value.
        float t = 0f;
        float flyingForce = _FlyingForce * birdScale;
        // The y of a unit vector is the sine of its elevation: a target 10 units away and 6 higher
        // gives 0.6, so the bird climbs first.
        if (d.y > 0.5f)
        {
            Vector3 forward = transform.forward;
            float reach = distanceToTarget;
            // The climb point stays fixed while d is measured again each step. With a level
            // heading and a reach of 10 it lies 10 ahead and 5 up, a slope of about 27 degrees;
            // flying forward under a high target would only steepen d, so progress depends on
            // gaining height.
            Vector3 climbTarget = transform.position + new Vector3(forward.x * reach, 0.5f * reach, forward.z * reach);
            while (d.y > 0.5f)
            {
                Vector3 e = (climbTarget - transform.position).normalized;
                finalRotation = Quaternion.LookRotation(e, Vector3.up);
                Steer(e, startRotation, finalRotation, ref t, flyingForce);
                d = (Target() - transform.position).normalized;
                CheckForCollisionsWithSurroundings();
                yield return nextPhysicsStep;
            }
        }
        yield return endOfFrame;

        // Cruise.
        finalRotation = Quaternion.identity;
        startRotation = transform.rotation;
        distanceToTarget = DistanceToTarget();
        while (distanceToTarget >= 1.5f)
        {
            if (!paused)
            {
                distanceToTarget = DistanceToTarget();
                d = (Target() - transform.position).normalized;
                // On the exact target point the direction is zero, from which LookRotation cannot
                // derive a heading, so a tiny arbitrary one stands in.
                if (d == Vector3.zero) d = new Vector3(0.0001f, 0.00001f, 0.00001f);
                finalRotation = Quaternion.LookRotation(d);
                Steer(d, startRotation, finalRotation, ref t, flyingForce);
                CheckForCollisionsWithSurroundings();
            }
            yield return nextPhysicsStep;
        }
        yield return endOfFrame;

        // Approach: straight at the target, slowing down as it comes near.
        flyingForce = _FlyingForceWeak * birdScale;
        while (true)
        {
            if (paused)
            {
                yield return nextPhysicsStep;
                continue;
            }
            CheckForCollisionsWithSurroundings();
            d = (Target() - transform.position).normalized;
            transform.rotation = Quaternion.LookRotation(d);
            // The rotation was just set to d, so the cross product is about zero and the bank
            // evens out.
            anim.SetFloat(_flyingDirectionXId, FindBankingAngle(d));
            body.AddForce(transform.forward * (flyingForce * Time.deltaTime));
            distanceToTarget = DistanceToTarget();
            // These limits grow with birdScale, while the cruise always ends below 1.5 units. At
            // scale 0.5 the bird brakes lightly from 2.5 units, harder from 0.75, and starts the
            // glide below 0.25.
            if (distanceToTarget <= 1.5f * birdScale)
            {
                if (solidCollider != null) solidCollider.enabled = false;
                if (distanceToTarget < 0.5f * birdScale)
                {
                    yield return endOfFrame;
                    break;
                }
                body.drag = 2f;
                flyingForce = 24f * birdScale;
            }
            else if (distanceToTarget <= 5f * birdScale)
            {
                body.drag = 1f;
                flyingForce = _FlyingForceWeak * birdScale;
            }
            yield return nextPhysicsStep;
        }

        // Landing glide.
        anim.SetFloat(_flyingDirectionXId, 0f);
        Vector3 glideVelocity = Vector3.zero;
        flying = false;
        landing = true;
        if (solidCollider != null) solidCollider.enabled = false;
        anim.SetBool(_landingId, true);
        anim.SetBool(_flyingId, false);
        t = 0f;
        body.velocity = Vector3.zero;
        SendSittingBirdsAway(Target());
        startRotation = transform.rotation;
        // Level works on the transform itself, so the level rotation is read from it and the old
        // one put back, giving the glide both ends of its blend.
        Level();
        finalRotation = transform.rotation;
        transform.rotation = startRotation;
        while (distanceToTarget > 0.05f * birdScale)
        {
            if (!paused)
            {
                Vector3 glided = Vector3.SmoothDamp(transform.position, Target(), ref glideVelocity, 0.5f, Time.deltaTime);
                // The factor 4 completes the levelling in a quarter of a second, well before the
                // glide's two-second limit.
                transform.SetPositionAndRotation(glided, Quaternion.Slerp(startRotation, finalRotation, 4f * t));
                t += Time.deltaTime;
                distanceToTarget = DistanceToTarget();
                // The glide may end short of the target; grounding then puts the bird exactly on
                // it.
                if (t > 2f) break;
            }
            yield return nextPhysicsStep;
        }
        yield return endOfFrame;

        // Grounding.
        body.drag = GroundedDrag;
        body.velocity = Vector3.zero;
        body.isKinematic = true;
        anim.SetBool(_landingId, false);
        landing = false;
        Level();
        transform.position = Target();
        anim.applyRootMotion = true;
        onGround = true;
        OnGrounded();
    }

    /// <summary>One step of the climb or cruise: turn towards the final rotation, bank, and push forward.</summary>
    private void Steer(Vector3 direction, Quaternion startRotation, Quaternion finalRotation, ref float t, float flyingForce)
    {
        transform.rotation = Quaternion.Slerp(startRotation, finalRotation, t);
        _anim!.SetFloat(_flyingDirectionXId, FindBankingAngle(direction));
        t += 0.5f * Time.deltaTime;
        _rigidbody!.AddForce(transform.forward * (flyingForce * Time.deltaTime));
    }

    /// <summary>A bird sitting on the landing point gives way; this one sings once for each.</summary>
    private void SendSittingBirdsAway(Vector3 point)
    {
        foreach (Collider c in Physics.OverlapSphereWithTag(point, 0.05f * birdScale, BirdTags.Bird))
        {
            if (c.gameObject == gameObject || c.GetComponent<LbBird>() is not { } sitter) continue;
            sitter.FlyAway();
            PlaySong();
        }
    }

    /// <summary>Stops at ceilings and floors; aborts the flight on an obstacle ahead (unless its tag is ignored).</summary>
    private void CheckForCollisionsWithSurroundings()
    {
        Rigidbody body = _rigidbody!;
        float reach = 0.15f * birdScale;
        // Only the vertical speed towards the surface is cancelled, so the bird slides along it
        // and can still move away. This applies even to birds that do not collide with objects.
        if (SolidHit(transform.position, Vector3.down, reach, out _) && body.velocity.y < 0f) body.velocity = new Vector3(body.velocity.x, 0f, body.velocity.z);
        if (SolidHit(transform.position, Vector3.up, reach, out _) && body.velocity.y > 0f) body.velocity = new Vector3(body.velocity.x, 0f, body.velocity.z);
        if (!collideWithObjects) return;
        Vector3 heading = Vector3.ProjectOnPlane(transform.forward, Vector3.up).normalized;
        // The ray starts 0.15 ahead and runs 0.75 further along the level heading, both times
        // birdScale, so a level bird of scale 1 notices obstacles up to 0.9 units ahead.
        if (SolidHit(transform.position + transform.forward * reach, heading, 0.75f * birdScale, out RaycastHit hit) &&
            Array.IndexOf(_collitionIgnoreTags, hit.collider.tag) < 0)
            AbortFlyToTarget();
    }

    /// <summary>The nearest hit of the ray, unless that is a trigger volume.</summary>
    private static bool SolidHit(Vector3 origin, Vector3 direction, float length, out RaycastHit hit) =>
        Physics.Raycast(origin, direction, out hit, length, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Collide) && !hit.collider.isTrigger;

    /// <summary>How far the direction lies to the right of the heading, in -1..1.</summary>
    private float FindBankingAngle(Vector3 direction) => Vector3.Dot(Vector3.Cross(transform.forward, direction), Vector3.up);

    /// <summary>
    /// Runs inside the flight's own step, so the code after the collision check still continues to
    /// its next yield. The old flight is stopped before FlyAway, so that two flights do not steer
    /// one body.
    /// </summary>
    private void AbortFlyToTarget()
    {
        StopActiveCoroutine(ref _flyToTargetCoroutine);
        if (solidCollider != null) solidCollider.enabled = false;
        _anim?.SetBool(_landingId, false);
        _anim?.SetFloat(_flyingDirectionXId, 0f);
        Level();
        FlyAway();
    }

    /// <summary>Keeps the heading, drops pitch and roll.</summary>
    private void Level()
    {
        Vector3 euler = transform.localEulerAngles;
        transform.localEulerAngles = new Vector3(0f, euler.y, 0f);
    }
}
