/*
 * Turns presses into steps. A press raises the active leg and a release lowers it and picks the
 * next active foot; the raised-foot properties pass each change on to the foot's fixer and hide
 * the marker while a leg is up. These calls set flags, and DriveLegs reads them in the physics
 * step to apply the torques. A change of stance can also switch the active foot, and so can a
 * limit on repeated lifts of the same one.
 */
namespace Velmora.Game.Ragdoll;

using Velmora.Engine.Input;
using Velmora.Engine.Mathematics;
using Velmora.Engine.Physics;
using Velmora.Engine.Runtime;

/// <summary>Input, raising and lowering the legs, the active foot and its marker, and the torque actuators.</summary>
public sealed partial class RagdollWalker
{
    internal bool LeftFootRaised
    {
        get => _leftFootRaised;
        set
        {
            if (value == _leftFootRaised) return;
            // Stored before the call, because ApplyLegRaised reads AnyLegRaised to decide whether
            // the marker is hidden.
            _leftFootRaised = value;
            ApplyLegRaised(_leftFootFixer, value);
        }
    }

    internal bool RightFootRaised
    {
        get => _rightFootRaised;
        set
        {
            if (value == _rightFootRaised) return;
            _rightFootRaised = value;
            ApplyLegRaised(_rightFootFixer, value);
        }
    }

    private bool AnyLegRaised => _leftFootRaised || _rightFootRaised;

    private FeetPositionState CurrentFeetPositionState
    {
        get => _currentFeetPositionState;
        set
        {
            if (value == _currentFeetPositionState) return;
            _currentFeetPositionState = value;
            // When the rear foot is meant to be active and the active one has just moved ahead,
            // the other takes over. While a leg is up SwitchActiveFoot does nothing, so the change
            // waits for the lowering.
            if (_manageBehindFootAsActiveLeg && IsFootAhead(_activeFootType)) SwitchActiveFoot();
        }
    }

    private bool IsActiveFootMarkerHidden
    {
        get => _isActiveFootMarkerHidden;
        set
        {
            if (value == _isActiveFootMarkerHidden) return;
            _isActiveFootMarkerHidden = value;
            UpdateActiveFootMarkerVisibility();
        }
    }

    private bool IsFootAhead(Foot foot) =>
        (foot == Foot.Right && _currentFeetPositionState == FeetPositionState.RightAhead) ||
        (foot == Foot.Left && _currentFeetPositionState == FeetPositionState.LeftAhead);

    /// <summary>A raised foot lets go and is not held upright; a lowered one may pin again. On a slider in Ice mode the foot stays as it is.</summary>
    private void ApplyLegRaised(FootFixer? fixer, bool raised)
    {
        if (fixer != null)
        {
            if (_walkMode == WalkMode.Ice && fixer.IsOnSlider) return;
            if (raised) fixer.Release();
            fixer.EnabledFixing = !raised;
            fixer.EnabledGimbal = !raised;
        }
        IsActiveFootMarkerHidden = AnyLegRaised;
    }

    /// <summary>The pointer, Space, any face button of a gamepad or either trigger lifts the marked leg while held.</summary>
    private static readonly GamepadButton[] LiftButtons =
        [GamepadButton.South, GamepadButton.East, GamepadButton.West, GamepadButton.North, GamepadButton.LeftTrigger, GamepadButton.RightTrigger];

    private void InputManagement()
    {
        if (Input.GetMouseButtonDown(0) || Input.GetKeyDown(KeyCode.Space) || AnyLiftButton(down: true)) RaiseActiveLeg();
        else if (Input.GetMouseButtonUp(0) || Input.GetKeyUp(KeyCode.Space) || AnyLiftButton(down: false)) LowerActiveLeg();
        if (Application.isDebugBuild) DevelopmentKeys();
    }

    private static bool AnyLiftButton(bool down)
    {
        foreach (GamepadButton button in LiftButtons)
            if (down ? Input.GetButtonDown(button) : Input.GetButtonUp(button)) return true;
        return false;
    }

    /// <summary>Debug builds only: hold a leg up, stretch or bend a knee, pull a thigh back, raise the free arm, turn, steer along the walkway.</summary>
    private void DevelopmentKeys()
    {
        // Setting the property every frame while the key is held is harmless, since its setter
        // ignores an unchanged value. With the key untouched the leg is left to the other inputs.
        if (Input.GetKey(KeyCode.A)) LeftFootRaised = true;
        else if (Input.GetKeyUp(KeyCode.A)) LeftFootRaised = false;
        if (Input.GetKey(KeyCode.D)) RightFootRaised = true;
        else if (Input.GetKeyUp(KeyCode.D)) RightFootRaised = false;

        if (Input.GetKey(KeyCode.Z)) StretchKnee(_leftKnee);
        else if (Input.GetKey(KeyCode.V)) BendKnee(_leftKnee);
        if (Input.GetKey(KeyCode.C)) StretchKnee(_rightKnee);
        else if (Input.GetKey(KeyCode.B)) BendKnee(_rightKnee);
        if (Input.GetKey(KeyCode.Q)) PullBackThigh(_leftHip, 1f);
        if (Input.GetKey(KeyCode.E)) PullBackThigh(_rightHip, 1f);
        if (Input.GetKey(KeyCode.R)) RaiseShoulder(_leftShoulder);
        if (Input.GetKey(KeyCode.T)) RaiseElbow(_leftElbow);

        // Written on every call, so with neither arrow held Turn becomes None, whatever set it
        // before.
        Turn = Input.GetKey(KeyCode.LeftArrow) ? TurnDirection.Left
            : Input.GetKey(KeyCode.RightArrow) ? TurnDirection.Right
            : TurnDirection.None;
        if (Input.GetKey(KeyCode.P)) CorrectForwardDirectionWithPelvisForward();
    }

    /// <summary>
    /// Lifts the active leg unless one is already up. With Foot.None no leg rises, but the count
    /// and the state are still updated.
    /// </summary>
    internal void RaiseActiveLeg()
    {
        if (AnyLegRaised) return;
        switch (_activeFootType)
        {
            case Foot.Right:
                RightFootRaised = true;
                StartStep(_rightFootFixer, _leftFootFixer);
                break;
            case Foot.Left:
                LeftFootRaised = true;
                StartStep(_leftFootFixer, _rightFootFixer);
                break;
        }
        // Counts repeats, not lifts: three lifts of the right foot after a left one give 0, 1 and
        // 2.
        if (_lastActiveFootType == _activeFootType) _sameFootRaisedCount++;
        else _sameFootRaisedCount = 0;
        _lastActiveFootType = _activeFootType;
        // The first lift is what starts play.
        if (CurrentState == State.Idling) CurrentState = State.Playing;
    }

    /// <summary>In Ice mode a raised foot on a slider slides; in Normal mode the standing foot is pinned to what it touches.</summary>
    private void StartStep(FootFixer? raised, FootFixer? standing)
    {
        if (_walkMode == WalkMode.Ice)
        {
            if (raised != null && raised.IsOnSlider) raised.IsSliding = true;
        }
        else if (standing != null && standing.IsNotFixedButColliding)
        {
            // Gives the body a fixed support before its other foot leaves the ground.
            standing.ForceFixingToCollingObject();
        }
    }

    internal void LowerActiveLeg()
    {
        switch (_activeFootType)
        {
            case Foot.Right:
                RightFootRaised = false;
                StopIceSliding(_leftFootFixer);
                break;
            case Foot.Left:
                LeftFootRaised = false;
                StopIceSliding(_rightFootFixer);
                break;
        }
        // Must follow the lowering, since SwitchActiveFoot returns at once while a leg is raised.
        SwitchActiveFoot();
    }

    private void StopIceSliding(FootFixer? other)
    {
        if (_walkMode == WalkMode.Ice && other != null && other.IsOnSlider) other.IsSliding = false;
    }

    private void SwitchActiveFoot()
    {
        if (AnyLegRaised) return;
        if (_activeFootType == Foot.None)
        {
            UpdateActiveFootMarkerVisibility();
            return;
        }
        Foot other = DeactiveFootType;
        // Keeps the rear foot active while the other one is still in front, so a step that failed
        // to pass it can be repeated. With a limit of 2, for example, the lifts counted 0 and 1
        // keep the foot and the one counted 2 hands over, which prevents endless lifting of one
        // leg.
        bool keep = _manageBehindFootAsActiveLeg && IsFootAhead(other) && _sameFootRaisedCount < _maxSameFootRaisedCount;
        if (keep) return;
        _activeFootType = other;
        UpdateActiveFootMarkerVisibility();
    }

    private void UpdateActiveFootMarkerVisibility()
    {
        // At most one marker shows, and neither does while hidden or when the active foot is None.
        if (_leftFootMarker != null) _leftFootMarker.enabled = !_isActiveFootMarkerHidden && _activeFootType == Foot.Left;
        if (_rightFootMarker != null) _rightFootMarker.enabled = !_isActiveFootMarkerHidden && _activeFootType == Foot.Right;
    }

    /// <summary>Physics-step leg drive: the raised thigh swings forward, the other is pulled back, a push starts; sliding feet pull back.</summary>
    private void DriveLegs()
    {
        if (_leftFootRaised) DriveRaisedLeg(_leftHip, _rightHip);
        if (_rightFootRaised) DriveRaisedLeg(_rightHip, _leftHip);
        // The raised-leg drive above runs in every state; the pull of sliding feet is limited to
        // Normal mode during play.
        if (_walkMode != WalkMode.Normal || _currentState != State.Playing) return;
        if (_leftFootFixer != null && _leftFootFixer.IsSliding) PullBackThigh(_leftHip, 1f);
        if (_rightFootFixer != null && _rightFootFixer.IsSliding) PullBackThigh(_rightHip, 1f);
    }

    private void DriveRaisedLeg(Rigidbody? raisedHip, Rigidbody? otherHip)
    {
        RaiseThigh(raisedHip);
        PullBackThigh(otherHip, 1f);
        if (!IsPushingForward) IsPushingForward = true;
    }

    /// <summary>A foot has just been pinned onto a slider: it slides, and the other foot, unless on a slider too, lets go.</summary>
    private void OnRideSlider(FootFixer? footFixer)
    {
        if (footFixer == null || !footFixer.IsOnSlider || _walkMode != WalkMode.Normal) return;
        footFixer.IsSliding = true;
        // A fixer that belongs to neither foot gives null, and nothing is released.
        FootFixer? other = footFixer == _rightFootFixer ? _leftFootFixer : footFixer == _leftFootFixer ? _rightFootFixer : null;
        if (other == null || other.IsOnSlider) return;
        // Switched off before the release so the foot cannot pin again at once. ApplyLegRaised
        // switches it back on when that leg is next lowered.
        other.EnabledFixing = false;
        other.Release();
    }

    private void RaiseThigh(Rigidbody? hip) => AddLocalTorque(hip, _raisingHipTorque, _hipForceMode);
    /// <summary>
    /// The raising torque reversed and scaled: a ratio of 0.5 with coefficient 1 pulls back with
    /// half the raising strength.
    /// </summary>
    private void PullBackThigh(Rigidbody? hip, float coefficient) => AddLocalTorque(hip, -_raisingHipTorque * _pullBackThighRatio * coefficient, _hipForceMode);
    private void StretchKnee(Rigidbody? knee) => AddLocalTorque(knee, _stretchingKneeTorque, _kneeForceMode);
    private void BendKnee(Rigidbody? knee) => AddLocalTorque(knee, _bendingKneeTorque, _kneeForceMode);
    private void RaiseToe(Rigidbody? foot) => AddLocalTorque(foot, _raisingFootTorque, _footForceMode);
    private void RaiseShoulder(Rigidbody? shoulder) => AddLocalTorque(shoulder, _raisingShoulderTorque, _shoulderForceMode);
    private void RaiseElbow(Rigidbody? elbow) => AddLocalTorque(elbow, _raisingElbowTorque, _elbowForceMode);

    /// <summary>
    /// Does nothing when the feet are side by side, as there is no front knee then.
    /// </summary>
    private void StretchKneeOfFrontFoot() => StretchKnee(FrontKnee);

    private Rigidbody? FrontKnee => _currentFeetPositionState switch
    {
        FeetPositionState.RightAhead => _rightKnee,
        FeetPositionState.LeftAhead => _leftKnee,
        _ => null,
    };

    private static void AddLocalTorque(Rigidbody? body, Vector3 torque, ForceMode mode)
    {
        // The torque is in the body's own axes, so it keeps its meaning whichever way the walker
        // faces. A missing body is skipped.
        if (body != null) body.AddRelativeTorque(torque, mode);
    }
}
