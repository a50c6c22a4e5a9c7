namespace Velmora.Game.Stage;

using System.Collections;
using System.Diagnostics;
using Velmora.Engine.Cameras;
using Velmora.Engine.Logging;
using Velmora.Engine.Mathematics;
using Velmora.Engine.Objects;
using Velmora.Engine.Physics;
using Velmora.Engine.Runtime;
using Velmora.Game.Core;
using Velmora.Game.Ragdoll;

/// <summary>Failure reports: each fails the attempt while it is being played; the stage reloads once the body has come to rest.</summary>
public sealed partial class VelmoraSceneManager
{
    private const float ReloadFirstWaitSeconds = 0.5f;
    private const float RestTimeoutSeconds = 10f;
    private const float RestSpeed = 0.05f;
    private const float ReloadLastWaitSeconds = 5f;
    private const float EscalatorPushImpulse = 200f;
    private static readonly Vector3 FailedCameraAimOffset = new(0.5f, 0.1f, 0f);
    /// <summary>Where the camera looks at the fallen body from: behind and well above it, so it stays above water.</summary>
    private static readonly Vector3 FailedCameraOffset = new(1.6f, 3.2f, -3.4f);

    private const string FailAllItemsDropped = "Fall down caused by dropping all items";
    private const string FailSankInWater = "Fall down caused by sinking in waiter";
    private const string FailDroppedFromLadder = "Fall down caused by dropping from ladder";
    private const string FailStumbledOnEscalator = "Fall down caused by stumbling on escalator";
    private const string FailFootFixerBreak = "Fall down caused by foot fixer break";
    private const string FailOutOfWalkway = "Fall down caused by getting out of walkway";

    /// <summary>What the player is told when the walker falls over on its own.</summary>
    public const string ReasonFellOver = "Fell over";

    /// <summary>Why the attempt failed, as the player is told; null while it has not.</summary>
    public string? FailureReason { get; private set; }

    /// <summary>The failure reports without payload and their handlers; the escalator's, on the object bus, is apart.</summary>
    private (string EventName, Action Handler)[] FailureReports() =>
    [
        (EventNames.EVENT_ON_CARRIED_ITEM_DROPPED, OnCarriedItemDropped),
        (EventNames.EVENT_ON_PLAYER_SINK_IN_WATER, OnPlayerSinkInWater),
        (EventNames.EVENT_ON_PLAYER_DROP_FROM_LADDER, OnPlayerDropFromLadder),
        (EventNames.EVENT_ON_FOOT_FIXER_BREAK, OnFootFixerBreak),
        (EventNames.EVENT_ON_PLAYER_GOT_OUT_OF_WALKWAY, OnPlayerGotOutOfWalkway),
        (EventNames.EVENT_ON_PLAYER_FAILED, OnPlayerFailed),
    ];

    protected override void OnEnable()
    {
        base.OnEnable();
        EventManager bus = EventManager.Instance;
        foreach ((string eventName, Action handler) in FailureReports()) bus.StartListening(eventName, handler);
        bus.StartListening<object>(EventNames.EVENT_ON_PLAYER_STUMBLED_ON_ESCALATOR, OnPlayerStumbledOnEscalator);
        bus.StartListening<Object>(EventNames.EVENT_ON_WALKER_STARTING, OnWalkerStarting);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        EventManager bus = EventManager.Instance;
        foreach ((string eventName, Action handler) in FailureReports()) bus.StopListening(eventName, handler);
        bus.StopListening<object>(EventNames.EVENT_ON_PLAYER_STUMBLED_ON_ESCALATOR, OnPlayerStumbledOnEscalator);
        bus.StopListening<Object>(EventNames.EVENT_ON_WALKER_STARTING, OnWalkerStarting);
    }

    private void OnWalkerStarting(Object walker)
    {
        if (walker is RagdollWalker starting) starting.DebugEnableBreak = debugEnableBreak;
    }

    private bool IsPlaying => _currentSceneState == SceneState.Playing;

    /// <summary>The attempt fails once every item the walker started with has been dropped.</summary>
    private void OnCarriedItemDropped()
    {
        if (!IsPlaying) return;
        DroppedItemCount = _droppedItemCount + 1;
        if (_player == null || _droppedItemCount < _player.InitialNumberOfCarriedItems) return;
        Fail(FailAllItemsDropped, "Dropped everything");
    }

    private void OnPlayerSinkInWater()
    {
        if (IsPlaying) Fail(FailSankInWater, "Fell in the water");
    }

    private void OnPlayerDropFromLadder()
    {
        if (IsPlaying) Fail(FailDroppedFromLadder, "Fell from the ladder");
    }

    /// <summary>With the escalator exit's transform as payload, the limp body is thrown forward along the exit.</summary>
    private void OnPlayerStumbledOnEscalator(object param)
    {
        if (!IsPlaying) return;
        Fail(FailStumbledOnEscalator, "Stumbled at the top of the escalator");
        if (param is Transform exit && exit != null && _player != null && _player.Pelvis != null)
            _player.Pelvis.AddForce(exit.forward * EscalatorPushImpulse, ForceMode.Impulse);
    }

    private void OnFootFixerBreak()
    {
        if (IsPlaying) Fail(FailFootFixerBreak, ReasonFellOver);
    }

    private void OnPlayerGotOutOfWalkway()
    {
        if (IsPlaying) Fail(FailOutOfWalkway, "Stepped off the walkway");
    }

    /// <summary>The walker failed on its own (a fall), or is reporting the failure this manager caused.</summary>
    private void OnPlayerFailed()
    {
        ResetCameraAimOffset();
        OnFailed();
    }

    private void Fail(string logLine, string reason)
    {
        Log.Info(logLine);
        BreakForDebugging();
        OnFailed(reason);
    }

    private void OnFailed(string reason = ReasonFellOver)
    {
        if (!IsPlaying || _debugIgnoreFailureEvent) return;
        FailureReason = reason;
        CurrentSceneState = SceneState.Failed;
        if (_player == null) return;
        _player.ActiveRagdoll = false;
        KeepBodyInView();
        StartCoroutine(ReloadSceneAfterPlayerGetStable());
    }

    /// <summary>
    /// Hands the view to the finish camera, set behind and above the fallen body and looking at it: the follow
    /// camera stops following once the body is off the course and would leave it small in the distance.
    /// </summary>
    private void KeepBodyInView()
    {
        VirtualCamera? failureCamera = CameraAt(1), followCamera = CameraAt(0);
        Transform? body = _player != null && _player.Pelvis != null ? _player.Pelvis.transform : null;
        if (failureCamera == null || followCamera == null || body == null) return;
        failureCamera.follow = body;
        failureCamera.lookAt = body;
        if (failureCamera.GetFramingStage<FollowOffsetBody>() is { } framing)
        {
            framing.offsetSpace = FollowOffsetSpace.World;
            framing.followOffset = FailedCameraOffset;
        }
        if (failureCamera.GetAimStage<ComposerAim>() is { } aim) aim.trackedObjectOffset = Vector3.zero;
        followCamera.enabled = false;
    }

    /// <summary>Turns the follow camera's group framing a little aside, so the fallen body shows beside the middle.</summary>
    private void ResetCameraAimOffset()
    {
        VirtualCamera? followCamera = CameraAt(0);
        GroupFramingAim? aim = followCamera != null ? followCamera.GetAimStage<GroupFramingAim>() : null;
        if (aim != null) aim.trackedObjectOffset = FailedCameraAimOffset;
    }

    /// <summary>Waits 0.5 s, then until the pelvis is at rest (at most 10 s), then 5 s, and loads this scene again.</summary>
    private IEnumerator ReloadSceneAfterPlayerGetStable()
    {
        yield return new WaitForSeconds(ReloadFirstWaitSeconds);
        float timeout = RestTimeoutSeconds;
        float elapsed = 0f;
        while (PelvisSpeed() > RestSpeed && elapsed < timeout)
        {
            elapsed += Time.deltaTime;
            yield return null;
        }
        BreakForDebugging();
        yield return new WaitForSeconds(ReloadLastWaitSeconds);
        SceneReload.Request(gameObject);
    }

    private float PelvisSpeed()
    {
        Rigidbody? pelvis = _player != null ? _player.Pelvis : null;
        return pelvis != null ? pelvis.velocity.magnitude : 0f;
    }

    /// <summary>Development aid: stops in an attached debugger; without one, or with the flag off, it does nothing.</summary>
    private void BreakForDebugging()
    {
        if (debugEnableBreak && Debugger.IsAttached) Debugger.Break();
    }
}
