/*
 * Holds the walker's state and takes it from start-up to its end states. Start measures the
 * standing pose, finds the foot fixers, markers and gimbals, and locks the pelvis height; after
 * that Update takes input while the state is Idling or Playing and lowers the active leg once it
 * is Finished. State changes go through CurrentState, whose setter runs EnterState on a real
 * change, so marker hiding, the release of the pelvis lock and the events all hang on that
 * assignment. A fall comes in through OnFail or ActiveRagdoll, runs Fail and ends in State.Failed.
 * PivotFootType and the fixer look-ups combine which feet are fixed with which foot is ahead.
 */
namespace Velmora.Game.Ragdoll;

using Velmora.Engine.Logging;
using Velmora.Engine.Mathematics;
using Velmora.Engine.Objects;
using Velmora.Engine.Physics;
using Velmora.Engine.Rendering;
using Velmora.Engine.Runtime;
using Velmora.Game.Core;

/// <summary>
/// The player character: a ragdoll that walks because the player raises and lowers its legs. This file holds the
/// model (bone bodies, settings, run-time state), the game-state machine, start-up and the failure path; step
/// control, the physics step, heading and the finish live in the other parts of the class. Members that are
/// internal rather than private are the ones the game's tests set or read.
/// </summary>
public sealed partial class RagdollWalker : AnimationToRagdoll
{
    public enum WalkMode { Normal = 0, Ice = 1 }
    public enum TurnDirection { None = 0, Left = 1, Right = 2 }
    public enum PelvisPositionState { MiddleOfFeet = 0, AheadFeet = 1, BehindFeet = 2 }
    public enum FeetPositionState { SideBySide = 0, LeftAhead = 1, RightAhead = 2 }
    public enum GroundedState { Grounded = 0, AboveGround = 1, AboveVoid = 2 }
    public enum Foot { None = 0, Left = 1, Right = 2 }
    public enum State { Idling = 0, Playing = 1, Failed = 2, Finished = 3, FinishAnimation = 4 }

    private const int _maxSameFootRaisedCount = 5;
    /// <summary>
    /// Added to the toe height measured in Start, so _toeHeight lies 0.05 above the toe's position
    /// in the starting pose.
    /// </summary>
    private const float ToeHeightMargin = 0.05f;

    // Bone bodies and the tray.
    internal Rigidbody? _leftHip = null, _rightHip = null;
    internal Rigidbody? _leftKnee = null, _rightKnee = null;
    internal Rigidbody? _leftFoot = null, _rightFoot = null;
    internal Rigidbody? _leftToe = null, _rightToe = null;
    internal Rigidbody? _spine = null;
    internal Rigidbody? _leftShoulder = null, _leftElbow = null;
    internal Rigidbody? _rightElbow = null;
    internal Transform? _tray = null;

    // Walking settings.
    internal float _weight = 50f;
    /// <summary>
    /// OnValidate overwrites this, _raisingInterval and the z part of _raisingHipTorque while
    /// _debugSpeedUp is on.
    /// </summary>
    private float _raisingDuration = 0.1f;
    private float _raisingInterval = 0.6f;
    private float _turnAngularSpeed = 120f;
    private float _correctFowardAngularSpeed = 45f;
    internal bool _correctForwardToFinish = false;
    internal float _forwardForce = 1f;
    private float _maxDurationOfPushingForwardByRaisingFoot = 0.4f;
    private ForceMode _pelvisForceMode = ForceMode.Acceleration;

    // Actuator settings, torques in the body's own axes.
    internal Vector3 _raisingHipTorque = new(0f, 0f, -30f);
    /// <summary>
    /// Start copies the four maximum angular velocities into the bodies, so changing a field
    /// afterwards does not by itself alter a body that is already set up.
    /// </summary>
    private float _hipMaxAngularVelocity = 30f;
    private ForceMode _hipForceMode = ForceMode.VelocityChange;
    private float _pullBackThighRatio = 1f;
    private Vector3 _raisingFootTorque = new(0f, 0f, -30f);
    private float _footMaxAngularVelocity = 30f;
    private ForceMode _footForceMode = ForceMode.VelocityChange;
    private Vector3 _stretchingKneeTorque = new(0f, 0f, -10f);
    private Vector3 _bendingKneeTorque = new(0f, 0f, 10f);
    private float _kneeMaxAngularVelocity = 7f;
    private ForceMode _kneeForceMode = ForceMode.VelocityChange;
    private Vector3 _raisingShoulderTorque = new(0f, 0f, 10f);
    private float _shoulderMaxAngularVelocity = 7f;
    private ForceMode _shoulderForceMode = ForceMode.VelocityChange;
    private Vector3 _raisingElbowTorque = new(0f, 0f, 10f);
    private float _elbowMaxAngularVelocity = 7f;
    private ForceMode _elbowForceMode = ForceMode.VelocityChange;

    // Switches.
    internal bool _ragdollOnStart = false;
    internal bool _manageBehindFootAsActiveLeg = false;
    internal WalkMode _walkMode = WalkMode.Normal;
    internal bool _debugAutoWalking = false;
    private bool _debugSpeedUp = false;
    internal bool _debugEnableBreak = false;

    // Components found at start.
    [NonSerialized] private Gimbal? _pelvisGimbal;
    [NonSerialized] private Gimbal? _spineGimbal;
    [NonSerialized] private FootFixer? _leftFootFixer, _rightFootFixer;
    [NonSerialized] private SpriteRenderer? _leftFootMarker, _rightFootMarker;

    // Run-time state.
    [NonSerialized] internal float _antiGravityRatio = 1f;
    /// <summary>
    /// The pelvis constraints as they were before Start added the Y freeze; entering Playing writes
    /// them back.
    /// </summary>
    [NonSerialized] private RigidbodyConstraints _pelvisInitialConstrains;
    [NonSerialized] private bool _isAutoWalking;
    [NonSerialized] private TurnDirection _turn = TurnDirection.None;
    [NonSerialized] internal Coroutine? _autoWalkingCoroutine;
    [NonSerialized] internal Vector3 _intendedForward = Vector3.zero;
    [NonSerialized] private bool _leftFootRaised, _rightFootRaised;
    /// <summary>
    /// Heights along the root's own y axis, measured once in Start. Knee and toe come from the left
    /// leg and stand for both; a bone that is null leaves its height at 0.
    /// </summary>
    [NonSerialized] internal float _pelvisHeight, _kneeHeight, _toeHeight;
    [NonSerialized] internal PelvisPositionState _pelvisPositionState = PelvisPositionState.MiddleOfFeet;
    [NonSerialized] internal FeetPositionState _currentFeetPositionState = FeetPositionState.SideBySide;
    [NonSerialized] private GroundedState _leftFootGroundedState = GroundedState.Grounded, _rightFootGroundedState = GroundedState.Grounded;
    [NonSerialized] internal Foot _activeFootType = Foot.Right;
    [NonSerialized] private bool _isActiveFootMarkerHidden = true;
    [NonSerialized] private bool _isPushingForward;
    [NonSerialized] private float _elapsedTimeOfPushingForward;
    [NonSerialized] private bool _activeRagdoll = true;
    /// <summary>
    /// Assigning this field directly skips EnterState, and with it the events and marker changes;
    /// use CurrentState to make a real transition.
    /// </summary>
    [NonSerialized] internal State _currentState = State.Idling;
    [NonSerialized] private int _initialNumberOfCarriedItems;
    [NonSerialized] private Transform? _finishLine;
    [NonSerialized] internal int _sameFootRaisedCount;
    [NonSerialized] private Foot _lastActiveFootType = Foot.None;

    public State CurrentState
    {
        get => _currentState;
        internal set
        {
            // Writing the current state again does nothing, so its entry work and events are not
            // repeated. The field is set before EnterState runs, so code reached from there
            // already reads the new state. The setter does not check which state may follow which.
            if (value == _currentState) return;
            _currentState = value;
            EnterState(value);
        }
    }

    /// <summary>True while the walker is alive; writing false runs the failure path once.</summary>
    public bool ActiveRagdoll
    {
        get => _activeRagdoll;
        set
        {
            // Fail clears the flag itself, so a second write of false finds it already false and
            // only stores it again. Writing true sets the flag but does not rebuild what Fail took
            // apart.
            if (_activeRagdoll && !value) Fail();
            else _activeRagdoll = value;
        }
    }

    /// <summary>Development: pause play after each logged fall. A stage copies its own setting in when the walker starts.</summary>
    public bool DebugEnableBreak
    {
        get => _debugEnableBreak;
        set => _debugEnableBreak = value;
    }

    public int InitialNumberOfCarriedItems
    {
        get => _initialNumberOfCarriedItems;
        private set => _initialNumberOfCarriedItems = value;
    }

    public Transform? FinishLine
    {
        get => _finishLine;
        set => _finishLine = value;
    }

    /// <summary>The foot the next press raises, as its marker shows it (for the reference bot, which watches like a player).</summary>
    internal Foot ActiveFoot => _activeFootType;

    internal FootFixer? LeftFootFixer => _leftFootFixer;
    internal FootFixer? RightFootFixer => _rightFootFixer;

    /// <summary>
    /// The elapsed time restarts at 0 on each change, on or off. Writing the same value again
    /// leaves the timer running, so a caller may set true every step without prolonging the push.
    /// </summary>
    private bool IsPushingForward
    {
        get => _isPushingForward;
        set
        {
            if (value == _isPushingForward) return;
            _isPushingForward = value;
            _elapsedTimeOfPushingForward = 0f;
        }
    }

    private Foot DeactiveFootType => _activeFootType switch
    {
        Foot.Right => Foot.Left,
        Foot.Left => Foot.Right,
        _ => Foot.None,
    };

    /// <summary>The foot that stands fixed, preferring the front one.</summary>
    internal Foot PivotFootType
    {
        get
        {
            // With both feet fixed, RightAhead gives Right, while LeftAhead and SideBySide give
            // Left. With one foot fixed, that foot is the pivot even when it is behind: LeftAhead
            // with only the right fixed gives Right. With neither fixed the result is None, and
            // PivotFootFixer is then null.
            bool left = IsFootFixed(_leftFootFixer), right = IsFootFixed(_rightFootFixer);
            if (_currentFeetPositionState == FeetPositionState.RightAhead)
                return right ? Foot.Right : left ? Foot.Left : Foot.None;
            return left ? Foot.Left : right ? Foot.Right : Foot.None;
        }
    }

    private FootFixer? ActiveFootFixer => FixerOf(_activeFootType);
    private FootFixer? PivotFootFixer => FixerOf(PivotFootType);

    /// <summary>
    /// SideBySide counts as left here, unlike GetPivotFootFixerIfAhead, which returns null when
    /// neither foot is ahead.
    /// </summary>
    private FootFixer? FrontFootFixer => _currentFeetPositionState == FeetPositionState.RightAhead ? _rightFootFixer : _leftFootFixer;

    private FootFixer? FixerOf(Foot foot) => foot switch
    {
        Foot.Left => _leftFootFixer,
        Foot.Right => _rightFootFixer,
        _ => null,
    };

    private static bool IsFootFixed(FootFixer? fixer) => fixer != null && fixer.IsFixed;

    protected override void Start()
    {
        base.Start();
        Transform root = transform;
        // Measured before the ragdoll is switched on at the end of Start, because
        // OnRagdollStateChanged uses this height to place the pelvis.
        if (Pelvis != null) _pelvisHeight = root.InverseTransformPoint(Pelvis.position).y;
        if (_leftKnee != null) _kneeHeight = root.InverseTransformPoint(_leftKnee.position).y;
        if (_leftToe != null) _toeHeight = root.InverseTransformPoint(_leftToe.position).y + ToeHeightMargin;
        // Removes the vertical part so that the heading lies in the ground plane. The projection
        // does not restore the length: a root pitched by 60 degrees gives a vector of length 0.5.
        _intendedForward = Vector3.ProjectOnPlane(root.forward, Vector3.up);

        SetMaxAngularVelocity(_leftHip, _hipMaxAngularVelocity);
        SetMaxAngularVelocity(_rightHip, _hipMaxAngularVelocity);
        SetMaxAngularVelocity(_leftFoot, _footMaxAngularVelocity);
        SetMaxAngularVelocity(_rightFoot, _footMaxAngularVelocity);
        SetMaxAngularVelocity(_leftKnee, _kneeMaxAngularVelocity);
        SetMaxAngularVelocity(_rightKnee, _kneeMaxAngularVelocity);
        SetMaxAngularVelocity(_leftShoulder, _shoulderMaxAngularVelocity);
        SetMaxAngularVelocity(_leftElbow, _elbowMaxAngularVelocity);

        // The field is still unassigned while ConnectFootFixer runs, so a lambda is passed that
        // reads it when the foot fixes. Passing the field's value here would capture null for
        // good.
        _leftFootFixer = ConnectFootFixer(_leftFoot, () => _leftFootFixer);
        _rightFootFixer = ConnectFootFixer(_rightFoot, () => _rightFootFixer);

        if (_leftFoot != null) _leftFootMarker = _leftFoot.GetComponentInChildren<SpriteRenderer>();
        if (_rightFoot != null) _rightFootMarker = _rightFoot.GetComponentInChildren<SpriteRenderer>();
        if (IsActiveFootMarkerHidden) IsActiveFootMarkerHidden = false;

        if (Pelvis != null) _pelvisGimbal = Pelvis.GetComponent<Gimbal>();
        if (_spine != null) _spineGimbal = _spine.GetComponent<Gimbal>();

        if (Pelvis != null)
        {
            // Save first, then freeze: the other order would store the Y freeze as part of the
            // initial constraints, and entering Playing would no longer lift it. The OR keeps
            // whatever was already constrained.
            _pelvisInitialConstrains = Pelvis.constraints;
            Pelvis.constraints = _pelvisInitialConstrains | RigidbodyConstraints.FreezePositionY;
        }

        SetGroundDetectors();
        if (_tray != null) TrimCarriedItems();
        // Announced after the bones, fixers and item count are set up, so listeners receive a
        // walker that is ready to query.
        EventManager.Instance.TriggerEvent<Object>(EventNames.EVENT_ON_WALKER_STARTING, this);
        if (_ragdollOnStart) IsRagdoll = true;
    }

    /// <summary>Counts the items on the tray and removes one per completed pass through the stages, keeping at least one.</summary>
    private void TrimCarriedItems()
    {
        CarriedItem[] items = _tray!.GetComponentsInChildren<CarriedItem>();
        int loops = StageManager.Instance.NumberOfStageLoops;
        // With 5 items and 2 loops, 3 are kept and the loop below destroys indices 4 and 3. With 2
        // items and 4 loops the result would be -2, so the floor of 1 applies and only index 1 is
        // destroyed. An empty tray still records 1, though there is nothing to destroy.
        InitialNumberOfCarriedItems = Math.Max(1, items.Length - loops);
        Log.Info($"_initialNumberOfCarriedItems={InitialNumberOfCarriedItems}, StageLoops={loops}");
        if (loops < 1) return;
        for (int i = items.Length - 1; i >= InitialNumberOfCarriedItems; i--) Destroy(items[i].gameObject);
    }

    /// <summary>
    /// Returns null when the foot or its FootFixer is missing, and the other members treat a null
    /// fixer as a foot that is not fixed. OnFix is assigned rather than added to, so a handler set
    /// earlier is replaced.
    /// </summary>
    private FootFixer? ConnectFootFixer(Rigidbody? foot, Func<FootFixer?> self)
    {
        if (foot == null) return null;
        FootFixer? fixer = foot.GetComponent<FootFixer>();
        if (fixer == null) return null;
        fixer.IgnoreColliders = _colliders;
        fixer.OnFix = _ => OnFootFixed(self());
        return fixer;
    }

    private void OnFootFixed(FootFixer? fixer)
    {
        // A foot that fixes on anything but a slider needs no action here. The null test also
        // covers a callback that arrives before Start has stored the fixer.
        if (fixer != null && fixer.IsOnSlider) OnRideSlider(fixer);
    }

    private static void SetMaxAngularVelocity(Rigidbody? body, float value)
    {
        if (body != null) body.maxAngularVelocity = value;
    }

    protected override void OnRagdollStateChanged(bool isRagdoll)
    {
        base.OnRagdollStateChanged(isRagdoll);
        // Switching the ragdoll off needs nothing beyond the base class's work; the steps below
        // are for switching on.
        if (!isRagdoll) return;
        if (Pelvis != null)
        {
            Vector3 position = Pelvis.position;
            // Puts the pelvis back at its measured height above the root, whatever height it had
            // before, and keeps x and z. With the root at y = 2 and _pelvisHeight = 0.9, the
            // pelvis goes to y = 2.9.
            Pelvis.position = new Vector3(position.x, transform.position.y + _pelvisHeight, position.z);
        }
        if (_debugAutoWalking) IsAutoWalking = true;
    }

    protected override void OnValidate()
    {
        base.OnValidate();
        // Copies the switch both ways, so clearing it stops automatic walking;
        // OnRagdollStateChanged only ever turns it on. Without an active ragdoll the switch waits
        // for that method.
        if (IsRagdoll) IsAutoWalking = _debugAutoWalking;
        if (!_debugSpeedUp) return;
        // These values replace the configured ones, and clearing _debugSpeedUp later does not
        // bring the old ones back. The interval drops from its default 0.6 to 0.2, and the hip
        // torque's z goes from -30 to -50.
        _raisingDuration = 0.2f;
        _raisingInterval = 0.2f;
        _raisingHipTorque.z = -50f;
    }

    protected override void Update()
    {
        // Failed and FinishAnimation have no case because they need no work per frame here. Input
        // is ignored until the ragdoll is active, even in Idling.
        switch (_currentState)
        {
            case State.Idling or State.Playing:
                if (IsRagdoll) InputManagement();
                break;
            case State.Finished:
                LowerActiveLeg();
                break;
        }
    }

    /// <summary>
    /// Runs from the CurrentState setter, once per change. Idling has no entry work, and being the
    /// field's initial value it is not entered at start-up.
    /// </summary>
    private void EnterState(State state)
    {
        switch (state)
        {
            case State.Playing:
                // Lifts the Y freeze that Start added, so the pelvis can move vertically once play
                // begins. Each entry into Playing writes the saved constraints back, replacing any
                // set in the meantime.
                if (Pelvis != null) Pelvis.constraints = _pelvisInitialConstrains;
                break;
            case State.Failed:
                if (!IsActiveFootMarkerHidden) IsActiveFootMarkerHidden = true;
                EventManager.Instance.TriggerEvent(EventNames.EVENT_ON_PLAYER_FAILED);
                break;
            case State.Finished:
                if (!IsActiveFootMarkerHidden) IsActiveFootMarkerHidden = true;
                break;
            case State.FinishAnimation:
                EventManager.Instance.TriggerEvent(EventNames.EVENT_ON_PLAYER_START_FINISH_ANIMATION);
                break;
        }
    }

    /// <summary>The pivot foot's fixer when the pivot foot is also the front foot; otherwise null.</summary>
    internal FootFixer? GetPivotFootFixerIfAhead()
    {
        // With LeftAhead and the left foot fixed this gives the left fixer. With LeftAhead and
        // only the right foot fixed the pivot is behind, so the result is null; SideBySide gives
        // null in every case.
        Foot pivot = PivotFootType;
        return (_currentFeetPositionState, pivot) switch
        {
            (FeetPositionState.LeftAhead, Foot.Left) => _leftFootFixer,
            (FeetPositionState.RightAhead, Foot.Right) => _rightFootFixer,
            _ => null,
        };
    }

    /// <summary>
    /// Goes through the property so that several reports of the same fall run Fail once.
    /// </summary>
    internal void OnFail() => ActiveRagdoll = false;

    /// <summary>The body goes limp: feet let go, every body is freed, stabilisers removed, the tray dropped.</summary>
    private void Fail()
    {
        // Cleared before anything else, so a further report of failure raised by the steps below
        // does not start Fail again.
        _activeRagdoll = false;
        foreach (FootFixer? fixer in new[] { _leftFootFixer, _rightFootFixer })
        {
            if (fixer == null) continue;
            // Fixing is disabled before Release, so that the foot is not left free to fix itself
            // again straight after letting go.
            fixer.EnabledFixing = false;
            fixer.EnabledGimbal = false;
            fixer.Release();
        }
        FreeAllRigidbodies();
        RightFootRaised = false;
        LeftFootRaised = false;
        // Destroys the Gimbal components, not the objects that carry them, so the limbs stay in
        // place. The gimbals cached in Start are among those found if they sit under this object.
        foreach (Gimbal gimbal in GetComponentsInChildren<Gimbal>()) Destroy(gimbal);
        ReleaseTray();
        // Set last, because entering Failed raises the failure event: listeners then find the body
        // already freed and the tray released.
        CurrentState = State.Failed;
    }

    private void ReleaseTray()
    {
        if (_tray == null) return;
        FixedJoint? hold = _tray.GetComponent<FixedJoint>();
        // Only the joint goes; the tray and its items remain in the scene.
        if (hold != null) Destroy(hold);
    }

    /// <summary>Fastens the items still inside the tray's bounds to it, so they move rigidly with it from now on.</summary>
    private void FreezeCarriedItems()
    {
        if (_rightElbow == null || _tray == null) return;
        // The search starts at the right elbow, not at the tray as in TrimCarriedItems, so the
        // bounds test below decides which items count as carried.
        CarriedItem[] items = _rightElbow.GetComponentsInChildren<CarriedItem>();
        MeshFilter? filter = _tray.GetComponent<MeshFilter>();
        Mesh? mesh = filter != null ? filter.sharedMesh : null;
        if (mesh is null) return;
        Bounds box = mesh.bounds;
        foreach (CarriedItem item in items)
        {
            // Mesh bounds are in the tray's local space, so the item's world position is converted
            // first. Only its origin is tested, not its extent; an item whose origin lies outside
            // is skipped and keeps its own body.
            if (!box.Contains(_tray.InverseTransformPoint(item.transform.position))) continue;
            CenterOfMassController? controller = item.GetComponent<CenterOfMassController>();
            if (controller != null) Destroy(controller);
            Rigidbody? body = item.GetComponent<Rigidbody>();
            // Without a Rigidbody of its own, the item follows its parent transform instead of
            // being simulated separately.
            if (body != null) Destroy(body);
        }
    }
}
