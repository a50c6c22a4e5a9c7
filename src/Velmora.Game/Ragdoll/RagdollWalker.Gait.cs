/*
 * Each physics step drives the legs, steers, classifies where the feet and pelvis stand, and then
 * applies forces that depend on that classification. The order matters: steering sets the intended
 * direction that the classification measures against, and the resulting states choose the
 * stabiliser strength, the ground test for each leg and the stride direction. A fall, found by the
 * pose tests or reported by a ground detector, switches the active ragdoll off. Weight is carried
 * last, and is left out after a fall or above a void.
 */
namespace Velmora.Game.Ragdoll;

using Velmora.Engine.Logging;
using Velmora.Engine.Mathematics;
using Velmora.Engine.Physics;
using Velmora.Engine.Runtime;

/// <summary>
/// The physics step: leg drive, heading, where the feet and pelvis stand, stabiliser strength, the forward push,
/// the fall tests and the weight carried for the body.
/// </summary>
public sealed partial class RagdollWalker
{
    /// <summary>Cosine of about 19.2°: feet and pelvis states and the knee test use it.</summary>
    private const float AlignedCosine = 0.9444444f;
    private const float StoppedSpeed = 0.1f;
    private const float GimbalReductionStart = 0.4f;
    /// <summary>
    /// A full ratio of 1 fades to 0 in a third of a second.
    /// </summary>
    private const float AntiGravityFadePerSecond = 3f;
    private const float GroundRayExtra = 1f;
    private const float PelvisGroundHeight = 0.18f;
    private const float KneesTogetherDistance = 0.3f;
    private const float PelvisRestSpeed = 0.5f;

    private const string FallKneesHorizontal = "Fall down caused by the both knees are almost horizontal";
    private const string FallPelvisBelowFeet = "Fall down caused by that the the pelvis being below the both feet";
    private const string FallPelvisGrounded = "Fall down caused by pelvis grounded!";
    private const string FallGroundDetected = "Fall down by detecting ground";

    private bool IsGrounded =>
        _leftFootGroundedState == GroundedState.Grounded || _rightFootGroundedState == GroundedState.Grounded ||
        IsFootFixed(_leftFootFixer) || IsFootFixed(_rightFootFixer);

    /// <summary>
    /// One foot above the void is enough, provided neither foot is pinned; a pinned foot can still
    /// hold the body.
    /// </summary>
    private bool IsAboveVoid =>
        (_leftFootGroundedState == GroundedState.AboveVoid || _rightFootGroundedState == GroundedState.AboveVoid) &&
        !IsFootFixed(_leftFootFixer) && !IsFootFixed(_rightFootFixer);

    protected override void FixedUpdate()
    {
        if (!IsRagdoll) return;
        // Comes before the checks below, so raised legs are driven even when the active ragdoll is
        // off. It also switches on the forward push that PushForward handles later in this step.
        DriveLegs();
        Rigidbody? pelvis = Pelvis;
        if (pelvis == null || _leftFoot == null || _rightFoot == null || !_activeRagdoll) return;

        // Taken before any turning, so the push and the speed test below use the heading from the
        // start of the step.
        Vector3 currentForward = HeadingOf(pelvis);
        if (_currentState is State.Playing or State.Finished or State.FinishAnimation) CorrectForwardDirection(currentForward);
        if (_turn != TurnDirection.None) ApplyTurn(pelvis);

        (Vector3 leftFootXZ, Vector3 rightFootXZ) = DetermineStatesOfPelvisAndFeet(_intendedForward);
        SetStabiliserEfficiency(pelvis, currentForward, leftFootXZ, rightFootXZ);

        (_leftFootGroundedState, Vector3 leftHit) = CheckFootGrounded(_leftKnee!, _kneeHeight, _leftToe!, _toeHeight, FeetPositionState.LeftAhead);
        (_rightFootGroundedState, Vector3 rightHit) = CheckFootGrounded(_rightKnee!, _kneeHeight, _rightToe!, _toeHeight, FeetPositionState.RightAhead);
        // Points from the rear leg's ground point to the front one's, so its y is the sine of the
        // slope being climbed. Feet side by side give zero, which PushForward treats as level
        // ground.
        Vector3 stride = _currentFeetPositionState switch
        {
            FeetPositionState.LeftAhead => (leftHit - rightHit).normalized,
            FeetPositionState.RightAhead => (rightHit - leftHit).normalized,
            _ => Vector3.zero,
        };
        PushForward(pelvis, currentForward, stride);

        if (_currentState == State.Playing && DetectFallingDown(_pelvisPositionState))
        {
            ActiveRagdoll = false;
            return;
        }
        // Without this support the body drops under its full weight once both feet have lost their
        // hold.
        if (IsAboveVoid) return;
        CarryWeight(pelvis);
    }

    /// <summary>The pelvis's local +Y on the horizontal plane, normalised.</summary>
    private static Vector3 HeadingOf(Rigidbody pelvis) => Vector3.ProjectOnPlane(pelvis.rotation * Vector3.up, Vector3.up).normalized;

    private void SetStabiliserEfficiency(Rigidbody pelvis, Vector3 currentForward, Vector3 leftFootXZ, Vector3 rightFootXZ)
    {
        // Starts at full strength each step, so a reduction does not build up from one step to the
        // next.
        float efficiency = 1f;
        // Measures speed along the heading, forwards or backwards; sideways drift does not count
        // as walking.
        if (Vector3.Project(pelvis.velocity, currentForward).magnitude < StoppedSpeed)
        {
            if (_pelvisPositionState == PelvisPositionState.BehindFeet)
            {
                efficiency = ReduceGimbalEfficiency(efficiency, leftFootXZ, rightFootXZ);
            }
            else if (_pelvisPositionState == PelvisPositionState.AheadFeet)
            {
                efficiency = ReduceGimbalEfficiency(efficiency, leftFootXZ, rightFootXZ);
                StretchKneeOfFrontFoot();
            }
        }
        if (_pelvisGimbal != null) _pelvisGimbal.Efficiency = efficiency;
        if (_spineGimbal != null) _spineGimbal.Efficiency = efficiency;
    }

    /// <summary>A walker stopped with its pelvis more than 0.4 m beyond its nearer foot loses stabiliser strength linearly.</summary>
    private float ReduceGimbalEfficiency(float efficiency, Vector3 leftFootXZ, Vector3 rightFootXZ)
    {
        // With the pelvis ahead of both feet the front foot is the nearer one; with the pelvis
        // behind them it is the rear foot. Side by side falls to the right foot in both cases.
        Vector3 nearer = _pelvisPositionState == PelvisPositionState.AheadFeet
            ? (_currentFeetPositionState == FeetPositionState.LeftAhead ? leftFootXZ : rightFootXZ)
            : (_currentFeetPositionState == FeetPositionState.RightAhead ? leftFootXZ : rightFootXZ);
        float m = nearer.magnitude;
        // Up to 0.4 m the efficiency passed in is kept. Beyond that 0.5 m gives 0.75, 1 m gives
        // 0.5, and 2 m or more gives 0; the value steps down to about 0.8 just past the threshold.
        return m > GimbalReductionStart ? Mathf.Clamp(1f - 0.5f * m, 0f, 1f) : efficiency;
    }

    private void PushForward(Rigidbody pelvis, Vector3 currentForward, Vector3 stride)
    {
        if (!IsPushingForward) return;
        // Lowering the legs ends the push even if its time has not run out.
        if (!AnyLegRaised)
        {
            IsPushingForward = false;
            return;
        }
        // Once the time is used up the force stops but the flag stays set while a leg is up, so
        // DriveRaisedLeg does not begin a second push in the same lift.
        if (_elapsedTimeOfPushingForward <= _maxDurationOfPushingForwardByRaisingFoot)
        {
            // A climb of 30° gives a stride y of 0.5 and halves the force; a downhill stride is
            // clamped to 0 and gets the full force.
            float rise = Mathf.Clamp01(stride.y);
            pelvis.AddForce(currentForward * (1f - rise) * _forwardForce, _pelvisForceMode);
        }
        _elapsedTimeOfPushingForward += Time.fixedDeltaTime;
    }

    /// <summary>Cancels the body's weight at the pelvis; a foot touching something without being pinned fades it out.</summary>
    private void CarryWeight(Rigidbody pelvis)
    {
        bool touchingUnpinned = (_leftFootFixer != null && _leftFootFixer.IsNotFixedButColliding) ||
                                (_rightFootFixer != null && _rightFootFixer.IsNotFixedButColliding);
        // At a 0.02 s step the ratio falls by 0.06 per step. It returns to 1 at once when no foot
        // is touching unpinned.
        _antiGravityRatio = touchingUnpinned ? Mathf.Max(0f, _antiGravityRatio - AntiGravityFadePerSecond * Time.fixedDeltaTime) : 1f;
        pelvis.AddForce(-(_weight * _antiGravityRatio) * Physics.gravity, ForceMode.Force);
    }

    /// <summary>
    /// Classifies the stance from the sign of each foot's offset from the pelvis along the intended
    /// direction, stores both states and returns the two flat offsets. The body must have its
    /// pelvis and both feet, which FixedUpdate checks first.
    /// </summary>
    internal (Vector3 LeftFootXZ, Vector3 RightFootXZ) DetermineStatesOfPelvisAndFeet(Vector3 intendedForward)
    {
        Vector3 pelvis = Pelvis!.position;
        Vector3 leftFootXZ = Flat(_leftFoot!.position - pelvis);
        Vector3 rightFootXZ = Flat(_rightFoot!.position - pelvis);
        Vector3 feetLine = Flat(_rightFoot.position - _leftFoot.position).normalized;
        float dL = Vector3.Dot(intendedForward, leftFootXZ.normalized);
        float dR = Vector3.Dot(intendedForward, rightFootXZ.normalized);
        // Taken as an absolute value, so it does not matter which way the line between the feet
        // runs. Without a left fixer it is 0 and SideBySide cannot be chosen.
        float a = _leftFootFixer != null ? Mathf.Abs(Vector3.Dot(_leftFootFixer.ForwardDirectionOnXZ, feetLine)) : 0f;

        PelvisPositionState pelvisState;
        FeetPositionState feet;
        // Opposite signs put one foot on each side of the pelvis: 0.8 for the left and −0.6 for
        // the right gives MiddleOfFeet with LeftAhead. A foot exactly level with the pelvis gives
        // a product of 0 and goes to the branches below.
        if (dL * dR < 0f)
        {
            pelvisState = PelvisPositionState.MiddleOfFeet;
            feet = dL > 0f ? FeetPositionState.LeftAhead : FeetPositionState.RightAhead;
        }
        else if (dL > 0f)
        {
            pelvisState = PelvisPositionState.BehindFeet;
            // With both feet in front of the pelvis the farther one leads; in the branch below,
            // with both behind, the nearer one does. Equal distances give RightAhead.
            feet = leftFootXZ.magnitude > rightFootXZ.magnitude ? FeetPositionState.LeftAhead : FeetPositionState.RightAhead;
        }
        else
        {
            pelvisState = PelvisPositionState.AheadFeet;
            feet = leftFootXZ.magnitude < rightFootXZ.magnitude ? FeetPositionState.LeftAhead : FeetPositionState.RightAhead;
        }
        if (a > AlignedCosine) feet = FeetPositionState.SideBySide;

        _pelvisPositionState = pelvisState;
        // Assigned through the property, since a change of stance may also switch the active foot.
        CurrentFeetPositionState = feet;
        return (leftFootXZ, rightFootXZ);
    }

    private static Vector3 Flat(Vector3 v) => new(v.x, 0f, v.z);

    /// <summary>One leg's ground state and the point where it meets the ground; <paramref name="foot"/> is the toe body.</summary>
    internal (GroundedState State, Vector3 LegHitPoint) CheckFootGrounded(Rigidbody knee, float kneeHeight, Rigidbody foot, float footHeight, FeetPositionState aheadFeetPosition)
    {
        (GroundedState kneeState, Vector3 kneeHit) = GetBodyGroundedState(knee, kneeHeight, GroundRayExtra);
        (GroundedState toeState, Vector3 toeHit) = GetBodyGroundedState(foot, footHeight, GroundRayExtra);
        // The leading leg is judged by knee and toe together and counts as grounded if either is
        // low enough; the other leg goes by its toe.
        bool front = _currentFeetPositionState == aheadFeetPosition;
        bool kneeFound = kneeState != GroundedState.AboveVoid, toeFound = toeState != GroundedState.AboveVoid;
        Vector3 toe = foot.position;

        Vector3 legHitPoint = (kneeFound, toeFound) switch
        {
            (true, true) => front ? (kneeHit + toeHit) * 0.5f : toeHit,
            (false, true) => toeHit,
            (true, false) => kneeHit,
            _ => new Vector3(toe.x, 0f, toe.z),
        };
        if (!kneeFound && !toeFound) return (GroundedState.AboveVoid, legHitPoint);
        bool above = front
            ? kneeState == GroundedState.AboveGround && toeState == GroundedState.AboveGround
            : toeState == GroundedState.AboveGround;
        return (above ? GroundedState.AboveGround : GroundedState.Grounded, legHitPoint);
    }

    private (GroundedState State, Vector3 HitPoint) GetBodyGroundedState(Rigidbody body, float bodyHeight, float maxDistance)
    {
        Vector3 position = body.position;
        // The ray reaches past the body's height, so ground slightly too far away reads as
        // AboveGround and not as AboveVoid. For the pelvis it is 0.18 + 1 = 1.18 long, and a hit
        // within 0.18 means Grounded.
        if (!GetHitPoint(position, bodyHeight + maxDistance, out Vector3 hitPoint))
            return (GroundedState.AboveVoid, new Vector3(position.x, float.NegativeInfinity, position.z));
        return (position.y - hitPoint.y > bodyHeight ? GroundedState.AboveGround : GroundedState.Grounded, hitPoint);
    }

    /// <summary>The highest point straight below that is not the body itself; found only above world height −maxDistance.</summary>
    internal bool GetHitPoint(Vector3 rayOrigin, float maxDistance, out Vector3 hitPoint)
    {
        hitPoint = new Vector3(0f, float.NegativeInfinity, 0f);
        foreach (RaycastHit hit in Physics.RaycastAll(rayOrigin, Vector3.down, maxDistance))
        {
            // The walker's own colliders lie under the ray too and would otherwise pass for
            // ground.
            if (IsSelfCollider(hit.collider)) continue;
            // Compares heights because the hits come in no guaranteed order. With no usable hit
            // the height stays at negative infinity and the final test fails.
            if (hit.point.y > hitPoint.y) hitPoint = hit.point;
        }
        return hitPoint.y > -maxDistance;
    }

    /// <summary>
    /// Tries three poses in turn and logs the first that matches. It reads the pelvis, both knees
    /// and both feet without null checks.
    /// </summary>
    internal bool DetectFallingDown(PelvisPositionState pelvisPositionState)
    {
        Rigidbody pelvis = Pelvis!;
        // The knees are tested with opposite signs: the left one's local +Y must be near world up
        // and the right one's near straight down, with the two less than 0.3 apart.
        if (pelvisPositionState == PelvisPositionState.AheadFeet &&
            Vector3.Dot(_leftKnee!.rotation * Vector3.up, Vector3.up) > AlignedCosine &&
            Vector3.Dot(_rightKnee!.rotation * Vector3.up, Vector3.up) < -AlignedCosine &&
            Vector3.Distance(_leftKnee.position, _rightKnee.position) < KneesTogetherDistance)
            return ReportFall(FallKneesHorizontal);

        float pelvisY = pelvis.position.y;
        // The speed limit keeps a pelvis that is still moving fast from counting as fallen.
        if (pelvisY <= _leftFoot!.position.y && pelvisY <= _rightFoot!.position.y && pelvis.velocity.magnitude < PelvisRestSpeed)
            return ReportFall(FallPelvisBelowFeet);

        if (GetBodyGroundedState(pelvis, PelvisGroundHeight, GroundRayExtra).State == GroundedState.Grounded)
            return ReportFall(FallPelvisGrounded);
        return false;
    }

    private bool ReportFall(string message)
    {
        Log.Info(message);
        PauseForDebugging();
        return true;
    }

    /// <summary>Development aid: stops game time after a logged fall so the pose can be looked at.</summary>
    private void PauseForDebugging()
    {
        if (_debugEnableBreak) Time.timeScale = 0f;
    }

    private void SetGroundDetectors()
    {
        // Assigns the callback instead of adding to it, so any handler a detector had before is
        // replaced.
        foreach (GroundDetector detector in GetComponentsInChildren<GroundDetector>()) detector.OnDetectGroundCallback = OnDetectGround;
    }

    internal void OnDetectGround()
    {
        // Several body parts can hit the ground in one fall; after the first, the rest are
        // ignored. Unlike the pose tests, this applies in every state, not just Playing.
        if (!_activeRagdoll) return;
        Log.Info(FallGroundDetected);
        PauseForDebugging();
        ActiveRagdoll = false;
    }
}
