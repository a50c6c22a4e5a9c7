namespace Velmora.Game.Ragdoll;

using Velmora.Engine.Animation;
using Velmora.Engine.Objects;
using Velmora.Engine.Physics;

/// <summary>
/// Switches a character rig between animated (every bone body kinematic, the animator on) and ragdoll (every bone
/// body simulated, the animator off). The bone bodies and their colliders are collected once at start; bodies tagged
/// "GrabHandler", kinematic in the rig, or without a solid collider on their own object are never switched.
/// </summary>
public class AnimationToRagdoll : Behaviour
{
    public const string GrabHandlerTag = "GrabHandler";

    internal Rigidbody? _pelvis = null;
    private CollisionDetectionMode _collisionDetectionMode = CollisionDetectionMode.Discrete;
    internal bool _disableCollidersWhenAnimating = true;
    private int _solverIterations = 6;
    private int _solverVelocityIterations = 1;
    internal bool _debugRagdoll = false;
    internal bool _debugKinematicOffRecursivelyAll = false;
    [NonSerialized] private bool _isRagdoll;
    /// <summary>The bone bodies, in hierarchy order.</summary>
    [NonSerialized] protected Rigidbody[] _rigidbodies = [];
    /// <summary>The colliders of the bone bodies, in the reverse order of <see cref="_rigidbodies"/>.</summary>
    [NonSerialized] protected Collider[] _colliders = [];
    [NonSerialized] private Animator? _animator;

    public Rigidbody? Pelvis => _pelvis;

    public bool IsRagdoll
    {
        get => _isRagdoll;
        set
        {
            if (value == _isRagdoll) return;
            _isRagdoll = value;
            ToggleRagdoll(value);
        }
    }

    /// <summary>Every bone body becomes simulated, with no frozen axis.</summary>
    public void FreeAllRigidbodies() => SetAllKinematicConstrainsOff();

    protected override void Start()
    {
        var bodies = new List<Rigidbody>();
        var colliders = new List<Collider>();
        Rigidbody[] found = GetComponentsInChildren<Rigidbody>();
        for (int i = found.Length - 1; i >= 0; i--)
        {
            Rigidbody body = found[i];
            Collider? collider = body.GetComponent<Collider>();
            if (body.CompareTag(GrabHandlerTag) || body.isKinematic || collider == null || collider.isTrigger) continue;
            bodies.Insert(0, body);
            colliders.Add(collider);
        }
        foreach (Rigidbody body in bodies)
        {
            body.solverIterations = _solverIterations;
            body.solverVelocityIterations = _solverVelocityIterations;
        }
        _rigidbodies = bodies.ToArray();
        _colliders = colliders.ToArray();
        _animator = GetComponent<Animator>();
        ToggleRagdoll(false);
    }

    protected override void OnValidate()
    {
        if (_debugRagdoll != _isRagdoll)
        {
            _isRagdoll = _debugRagdoll;
            ToggleRagdoll(_isRagdoll);
        }
        if (_debugKinematicOffRecursivelyAll) SetAllKinematicConstrainsOff();
    }

    /// <summary>Called after every switch of mode; does nothing here.</summary>
    protected virtual void OnRagdollStateChanged(bool isRagdoll) { }

    /// <summary>True when the collider is one of the bone colliders collected at start.</summary>
    protected bool IsSelfCollider(Collider? collider) => collider != null && Array.IndexOf(_colliders, collider) >= 0;

    /// <summary>Applies a mode to the bone bodies, their colliders and the animator, leaving <see cref="IsRagdoll"/> as it is.</summary>
    private void ToggleRagdoll(bool isRagdoll)
    {
        foreach (Rigidbody body in _rigidbodies)
        {
            body.isKinematic = !isRagdoll;
            body.collisionDetectionMode = _collisionDetectionMode;
        }
        if (_disableCollidersWhenAnimating || isRagdoll)
        {
            foreach (Collider collider in _colliders)
                if (collider.gameObject != gameObject) collider.enabled = isRagdoll;
        }
        if (_animator != null) _animator.enabled = !isRagdoll;
        OnRagdollStateChanged(isRagdoll);
    }

    private void SetAllKinematicConstrainsOff()
    {
        foreach (Rigidbody body in _rigidbodies)
        {
            if (body == null) continue;
            body.isKinematic = false;
            body.constraints = RigidbodyConstraints.None;
        }
    }
}
