/*
 * Runs two coroutines that move the body without player input. OnFinish starts the finish routine,
 * which repeats a wave and a rest without end and, once both feet are pinned, frees the rear one
 * to kick. Setting IsAutoWalking starts or stops the other, which lifts the legs through the same
 * raised-foot properties that player input uses, so pinning and the marker follow as usual.
 */
namespace Velmora.Game.Ragdoll;

using System.Collections;
using Velmora.Engine.Physics;
using Velmora.Engine.Runtime;

/// <summary>The finish routine (items fastened, the free arm waves, the rear foot kicks up behind) and automatic walking.</summary>
public sealed partial class RagdollWalker
{
    private const float FinishWaveSeconds = 1.5f;
    private const float FinishRestSeconds = 1f;
    private const float FinishKneeBendShare = 0.25f;

    /// <summary>Switches automatic walking: the legs are raised and lowered alternately on a timer.</summary>
    public bool IsAutoWalking
    {
        get => _isAutoWalking;
        set
        {
            if (value == _isAutoWalking) return;
            _isAutoWalking = value;
            if (!value)
            {
                if (_autoWalkingCoroutine != null)
                {
                    StopCoroutine(_autoWalkingCoroutine);
                    _autoWalkingCoroutine = null;
                }
                // The coroutine may be stopped in mid-step, so both legs are lowered here instead
                // of by its own later lines.
                RightFootRaised = false;
                LeftFootRaised = false;
            }
            else if (IsRagdoll && _autoWalkingCoroutine == null)
            {
                _autoWalkingCoroutine = StartCoroutine(AutoWalking(true));
            }
        }
    }

    /// <summary>The finish line is reached: items are fastened and the finish pose begins.</summary>
    public void OnFinish()
    {
        if (_currentState != State.Playing) return;
        if (_walkMode == WalkMode.Ice)
        {
            if (Pelvis != null) Pelvis.drag = 10f;
            if (_rightFootFixer != null) _rightFootFixer.IsSliding = false;
            if (_leftFootFixer != null) _leftFootFixer.IsSliding = false;
        }
        // The routine's first pass runs while the state is still Playing, so the rear foot cannot
        // be freed in it; that waits for a later frame, after the state has become Finished.
        ExecFinishAnimation();
        CurrentState = State.Finished;
    }

    /// <summary>Starts the finish routine; its first step runs at once.</summary>
    private void ExecFinishAnimation() => StartCoroutine(FinishAnimation());

    private IEnumerator FinishAnimation()
    {
        FreezeCarriedItems();
        float interval1 = FinishWaveSeconds;
        var wait2 = new WaitForSeconds(FinishRestSeconds);
        float elapsedTime = 0f;
        Rigidbody? hipToPullBack = null;
        Rigidbody? kneeToBend = null;
        while (true)
        {
            // Needs both feet pinned, so that the front one still holds when the rear one is let
            // go. The change to FinishAnimation keeps this block from running again; until it has
            // run, the arm waves alone.
            if (_currentState == State.Finished && IsFootFixed(_leftFootFixer) && IsFootFixed(_rightFootFixer))
            {
                // With the left foot ahead the right one is rear; RightAhead and SideBySide both
                // free the left.
                bool rightIsRear = _currentFeetPositionState == FeetPositionState.LeftAhead;
                FootFixer rear = rightIsRear ? _rightFootFixer! : _leftFootFixer!;
                // Pinning is switched off before the release, so the foot cannot catch hold again.
                rear.EnabledFixing = false;
                rear.EnabledGimbal = false;
                rear.Release();
                hipToPullBack = rightIsRear ? _rightHip : _leftHip;
                kneeToBend = rightIsRear ? _rightKnee : _leftKnee;
                _activeFootType = rightIsRear ? Foot.Right : Foot.Left;
                CurrentState = State.FinishAnimation;
            }
            if (elapsedTime < interval1)
            {
                RaiseElbow(_leftElbow);
                if (hipToPullBack != null) PullBackThigh(hipToPullBack, 1f);
                // The knee bends for the first quarter of the wave, 1.5 × 0.25 = 0.375 s, while
                // the thigh is pulled back for all of it. A foot freed later in a wave gets its
                // knee bend in the next one.
                if (kneeToBend != null && elapsedTime < interval1 * FinishKneeBendShare) BendKnee(kneeToBend);
                elapsedTime += Time.deltaTime;
                yield return null;
            }
            else
            {
                yield return wait2;
                elapsedTime = 0f;
            }
        }
    }

    private IEnumerator AutoWalking(bool startWithRandomInterval)
    {
        // A random first wait, up to one raising interval, puts walkers started together out of
        // step.
        if (startWithRandomInterval) yield return new WaitForSeconds(Random.value * _raisingInterval);
        bool isLeft = Random.Range(0, 2) == 0;
        while (true)
        {
            if (!IsAutoWalking)
            {
                RightFootRaised = false;
                LeftFootRaised = false;
                yield break;
            }
            // Flipped before use, so a starting value of true lifts the right leg first.
            isLeft = !isLeft;
            LeftFootRaised = isLeft;
            RightFootRaised = !isLeft;
            yield return new WaitForSeconds(_raisingDuration);
            RightFootRaised = false;
            LeftFootRaised = false;
            yield return new WaitForSeconds(_raisingInterval);
        }
    }
}
