/*
 * Moves the bird between living, fleeing, paused and dead by changing the flags, body, animator
 * and flight coroutine it shares with the rest of the class. Death turns the collider off and
 * hands the body to gravity; revival undoes both and is also run by OnEnable for a dead bird.
 * Killing, fleeing, pausing and unpausing do nothing once the bird is dead.
 */
namespace Velmora.Game.Birds;

using Velmora.Engine.Mathematics;
using Velmora.Engine.Physics;
using Velmora.Engine.Runtime;

/// <summary>Fleeing, death and revival, pausing.</summary>
public partial class LbBird
{
    public void KillBird() => KillBirdWithForce(Zero);

    public void KillBirdWithForce(Vector3 force)
    {
        // A second kill adds no further impulse.
        if (dead) return;
        _anim?.SetTrigger(_dieId);
        if (_anim != null) _anim.applyRootMotion = false;
        flying = false;
        landing = false;
        onGround = false;
        dead = true;
        AbortFlyToTarget();
        StopAllCoroutines();
        if (birdCollider != null) birdCollider.enabled = false;
        // The state is already set by here, so a bird without a body still dies, only without the
        // fall.
        if (_rigidbody == null) return;
        _rigidbody.isKinematic = false;
        _rigidbody.useGravity = true;
        _rigidbody.AddForce(force, ForceMode.Impulse);
    }

    /// <summary>Brings a dead bird back: neither grounded nor flying until a flight brings it down.</summary>
    public void Revive()
    {
        if (!dead) return;
        if (birdCollider != null) birdCollider.enabled = true;
        onGround = false;
        dead = false;
        flying = false;
        landing = false;
        if (_rigidbody != null)
        {
            _rigidbody.isKinematic = false;
            _rigidbody.useGravity = false;
        }
        _anim?.Play(_idleStateHash);
    }

    private void CrowIsClose()
    {
        if (fleeCrows && !dead) Flee();
    }

    /// <summary>Off to a random point up to 100 × scale away sideways and 10 × scale up.</summary>
    private void Flee()
    {
        if (dead) return;
        // FlyTo does not stop a running flight, so two would otherwise steer the bird at once.
        StopActiveCoroutine(ref _flyToTargetCoroutine);
        _audioSource?.Stop();
        _anim?.Play(_flyStateHash);
        int a = Random.Range(-100, 100);
        int b = Random.Range(-100, 100);
        // With birdScale 0.5, a = 40 and b = -60 the offset is (20, 5, -30).
        FlyTo(transform.position + birdScale * new Vector3(a, 10f, b));
    }

    private void PauseBird()
    {
        if (dead) return;
        if (_anim != null)
        {
            originalAnimSpeed = _anim.speed;
            _anim.speed = 0f;
        }
        if (_rigidbody != null)
        {
            // The velocity is read before the body turns kinematic, for UnPauseBird to restore.
            if (!_rigidbody.isKinematic) originalVelocity = _rigidbody.velocity;
            _rigidbody.isKinematic = true;
        }
        _audioSource?.Stop();
        paused = true;
    }

    private void UnPauseBird()
    {
        if (dead) return;
        if (_anim != null) _anim.speed = originalAnimSpeed;
        if (_rigidbody != null)
        {
            _rigidbody.isKinematic = false;
            _rigidbody.velocity = originalVelocity;
        }
        paused = false;
    }
}
