namespace Velmora.Game.Birds;

using System.Collections;
using Velmora.Engine.Animation;
using Velmora.Engine.Audio;
using Velmora.Engine.Logging;
using Velmora.Engine.Mathematics;
using Velmora.Engine.Objects;
using Velmora.Engine.Physics;
using Velmora.Engine.Runtime;
using Velmora.Game.Core;

/// <summary>
/// A bird on the course. On the ground it idles and now and then sings, pecks, preens, ruffles or hops; from time to
/// time, or when disturbed, it flies to its next destination with a physical flight that ends in a short glide onto
/// the destination point. It can also flee, be killed by an impulse, be revived and be paused.
/// Callbacks in slot order: OnEnable, Start, OnTriggerEnter, OnTriggerExit, Update, then <see cref="OnGrounded"/>.
/// </summary>
public partial class LbBird : Behaviour
{
    public enum BirdBehaviors
    {
        sing = 0,
        preen = 1,
        ruffle = 2,
        peck = 3,
        hopForward = 4,
        hopBackward = 5,
        hopLeft = 6,
        hopRight = 7,
    }

    private const float _FlyingForceWeak = 30f;
    private const float _FlyingForce = 50f;
    private const float _FlyingForceStrong = 70f;

    /// <summary>The fixed position given with flights to a scene node, and the force of <see cref="KillBird"/>.</summary>
    private static readonly Vector3 Zero = Vector3.zero;

    public AudioClip? song1;
    public AudioClip? song2;
    public AudioClip? flyAway1;
    public AudioClip? flyAway2;
    public bool fleeCrows = true;
    public bool flyOnStart;
    public float birdScale = 1f;
    public bool collideWithObjects = true;
    private string[] _collitionIgnoreTags = [];
    private Transform[] _destinations = [];

    [NonSerialized] private Animator? _anim;
    [NonSerialized] protected Rigidbody? _rigidbody;
    [NonSerialized] private AudioSource? _audioSource;
    [NonSerialized] protected BoxCollider? birdCollider;
    [NonSerialized] private SphereCollider? solidCollider;
    [NonSerialized] private bool paused;
    [NonSerialized] private bool flying;
    [NonSerialized] private bool landing;
    [NonSerialized] protected bool onGround = true;
    [NonSerialized] private bool dead;
    [NonSerialized] private float distanceToTarget;
    [NonSerialized] private float agitationLevel = 0.5f;
    [NonSerialized] private float originalAnimSpeed = 1f;
    [NonSerialized] private Vector3 originalVelocity;
    [NonSerialized] private Coroutine? _flyToTargetCoroutine;
    [NonSerialized] internal readonly List<int> _destinationIndices = new();
    [NonSerialized] internal int _destinationIndex = -1;

    [NonSerialized] private int _idleStateHash, _flyStateHash;
    [NonSerialized] private int _hopId, _flyingId, _landingId, _singId, _preenId, _ruffleId, _peckId, _dieId, _flyingDirectionXId;

    public bool IsFlying => flying;
    public bool IsLanding => landing;
    public bool IsOnGround => onGround;
    public bool IsDead => dead;
    public bool IsPaused => paused;
    public float DistanceToTarget => distanceToTarget;

    /// <summary>Gives the bird its destinations; each new array appends its indices to the order and shuffles it whole.</summary>
    public Transform[] Destinations
    {
        set
        {
            if (ReferenceEquals(value, _destinations)) return;
            _destinations = value;
            for (int i = 0; i < value.Length; i++) _destinationIndices.Add(i);
            Shuffling.Shuffle(_destinationIndices);
        }
    }

    /// <summary>The position in the destination order; running past its end reshuffles it and wraps.</summary>
    private int DestinationIndex
    {
        get => _destinationIndex;
        set
        {
            if (value == _destinationIndex) return;
            int count = _destinationIndices.Count;
            if (value >= count) Shuffling.Shuffle(_destinationIndices);
            _destinationIndex = count > 0 ? Math.Max(value % count, 0) : Math.Max(value, 0);
        }
    }

    protected override void OnEnable()
    {
        birdCollider = GetComponent<BoxCollider>();
        solidCollider = GetComponent<SphereCollider>();
        _anim = GetComponent<Animator>();
        _rigidbody = GetComponent<Rigidbody>();
        _audioSource = GetComponent<AudioSource>();
        _idleStateHash = Animator.StringToHash("Base Layer.Idle");
        _flyStateHash = Animator.StringToHash("Base Layer.fly");
        _hopId = Animator.StringToHash("hop");
        _flyingId = Animator.StringToHash("flying");
        _landingId = Animator.StringToHash("landing");
        _singId = Animator.StringToHash("sing");
        _preenId = Animator.StringToHash("preen");
        _ruffleId = Animator.StringToHash("ruffle");
        _peckId = Animator.StringToHash("peck");
        _dieId = Animator.StringToHash("die");
        _flyingDirectionXId = Animator.StringToHash("flyingDirectionX");
        _anim?.SetFloat("IdleAgitated", agitationLevel);
        if (dead) Revive();
    }

    protected override void Start()
    {
        DestinationIndex = 0;
        if (flyOnStart) FlyAway();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!landing && other.CompareTag(BirdTags.Bird)) FlyAway();
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (onGround && (other.CompareTag(BirdTags.GroundTarget) || other.CompareTag(BirdTags.PerchTarget)) && !SeatStillUnder(other)) FlyAway();
    }

    protected override void Update()
    {
        if (onGround && !paused && !dead) OnGroundBehaviors();
    }

    /// <summary>Called at the end of every landing.</summary>
    protected virtual void OnGrounded() { }

    /// <summary>Whether the bird's body volume still meets the collider's.</summary>
    protected bool SeatStillUnder(Collider other) => birdCollider != null && birdCollider.bounds.Intersects(other.bounds);

    public void FlyAway()
    {
        if (dead) return;
        StopActiveCoroutine(ref _flyToTargetCoroutine);
        _anim?.SetBool(_landingId, false);
        int i = DestinationIndex;
        DestinationIndex = i + 1;
        if (i < 0 || i >= _destinationIndices.Count || _destinationIndices[i] >= _destinations.Length)
        {
            Log.Error($"Bird '{name}' has no destination to fly to");
            return;
        }
        FlyToDestination(_destinations[_destinationIndices[i]]);
    }

    /// <summary>How <see cref="FlyAway"/> goes to the destination it picked: straight there.</summary>
    protected virtual void FlyToDestination(Transform destination) => FlyTo(destination);

    /// <summary>Starts a flight to the point; a running flight goes on unless the caller stops it first.</summary>
    public void FlyTo(Vector3 fixedPosition) => StartFlight(FlyToTarget(fixedPosition, null));

    public void FlyTo(Transform? target)
    {
        if (target != null) StartFlight(FlyToTarget(Zero, target));
    }

    /// <summary>Runs the routine as the bird's flight: the next flight, death or an abort stops it.</summary>
    protected void StartFlight(IEnumerator flight) => _flyToTargetCoroutine = StartCoroutine(flight);

    public void PlaySong()
    {
        if (dead || _audioSource == null) return;
        _audioSource.PlayOneShot(Random.value < 0.5f ? song1 : song2, 1f);
    }

    private void OnGroundBehaviors()
    {
        if (_anim == null || _anim.GetCurrentAnimatorStateInfo(0).fullPathHash != _idleStateHash) return;
        if (Random.value < 0.33f * Time.deltaTime)
        {
            float s = Random.value;
            DisplayBehavior(s switch
            {
                < 0.3f => BirdBehaviors.sing,
                < 0.5f => BirdBehaviors.peck,
                < 0.6f => BirdBehaviors.preen,
                < 0.7f => BirdBehaviors.ruffle,
                < 0.85f => BirdBehaviors.hopForward,
                < 0.9f => BirdBehaviors.hopLeft,
                < 0.95f => BirdBehaviors.hopRight,
                _ => BirdBehaviors.hopBackward,
            });
            _anim.SetFloat("IdleAgitated", Random.value);
        }
        if (Random.value < 0.1f * Time.deltaTime) FlyAway();
    }

    private void DisplayBehavior(BirdBehaviors behavior)
    {
        switch (behavior)
        {
            case BirdBehaviors.sing: _anim!.SetTrigger(_singId); break;
            case BirdBehaviors.peck: _anim!.SetTrigger(_peckId); break;
            case BirdBehaviors.preen: _anim!.SetTrigger(_preenId); break;
            case BirdBehaviors.ruffle: _anim!.SetTrigger(_ruffleId); break;
            case BirdBehaviors.hopForward: _anim!.SetInteger(_hopId, 1); break;
            case BirdBehaviors.hopBackward: _anim!.SetInteger(_hopId, -1); break;
            case BirdBehaviors.hopLeft: _anim!.SetInteger(_hopId, -2); break;
            case BirdBehaviors.hopRight: _anim!.SetInteger(_hopId, 2); break;
        }
    }

    private void StopActiveCoroutine(ref Coroutine? routine)
    {
        if (routine is null) return;
        StopCoroutine(routine);
        routine = null;
    }

    // Reached by name: from other components' messages and from events of the bird's clips.
    private void ResetHopInt() => _anim?.SetInteger(_hopId, 0);

    private void ResetFlyingLandingVariables()
    {
        flying = false;
        landing = false;
    }
}
