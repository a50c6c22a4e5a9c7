/*
 * Runs a state machine over mouse and touch input, stepped once per frame. Update reads the
 * pointer and chooses the next state; assigning CurrentState calls Enter, which invokes the
 * derived class's hooks and may move on to a further state within the same frame. Both share the
 * start and last positions, which return to zero on entering Idling. A derived class supplies the
 * hooks and sets UseTouchAndDrag if a tap should wait for a possible drag before it is reported.
 */
namespace Velmora.Game.Ragdoll;

using Velmora.Engine.Input;
using Velmora.Engine.Mathematics;
using Velmora.Engine.Objects;
using Velmora.Engine.Runtime;

/// <summary>
/// Turns the primary pointer and two-finger touches into gestures for the component derived from it: touch start,
/// touching, touch end, single tap, pinch, and touch-and-drag (a tap followed within 0.3 s by a press that drags).
/// Positions are screen pixels with z = 0.
/// </summary>
public abstract class TouchScreenHandler : Behaviour
{
    public enum State
    {
        Idling = 0,
        TouchStarted = 1,
        Touching = 2,
        TouchEnded = 3,
        Pinching = 4,
        TouchAndDragStandby = 5,
        TouchAndDragging = 6,
        TouchAndDragEnded = 7,
    }

    /// <summary>
    /// Compared with a strict less-than, so a release 19 pixels from the start is a tap and one at
    /// 20 is not. Only the start and end points count, not the path between them.
    /// </summary>
    protected const float _MouseStayingThreshold = 20f;
    protected const float _TouchAndDragStandbyDuration = 0.3f;

    [NonSerialized] private State _currentState = State.Idling;
    [NonSerialized] private Vector3 _startMousePosition;
    [NonSerialized] private Vector3 _lastMousePosition;
    [NonSerialized] private float _touchAndDragStandbyTimestamp;

    protected State CurrentState
    {
        get => _currentState;
        private set
        {
            // Ignoring an unchanged value keeps Enter from running twice for one state. The field
            // is set before Enter, so an assignment made inside Enter nests correctly.
            if (_currentState == value) return;
            _currentState = value;
            Enter(value);
        }
    }

    protected Vector3 StartMousePosition => _startMousePosition;
    protected Vector3 LastMousePosition => _lastMousePosition;
    protected bool UseTouchAndDrag { get; set; }

    private static Vector3 Pointer => new(Input.mousePosition.x, Input.mousePosition.y, 0f);
    private static bool TwoTouches => Input.touchCount == 2;
    private static bool Pressed => Input.GetMouseButtonDown(0);
    private static bool Held => Input.GetMouseButton(0);

    protected override void Update()
    {
        Vector3 p = Pointer;
        switch (_currentState)
        {
            case State.Idling:
                if (TwoTouches) CurrentState = State.Pinching;
                else if (Pressed || Held) CurrentState = State.TouchStarted;
                break;
            case State.TouchStarted:
                if (TwoTouches) CurrentState = State.Pinching;
                else if (Held) CurrentState = State.Touching;
                break;
            case State.Touching:
                if (TwoTouches) CurrentState = State.Pinching;
                else if (Held)
                {
                    // Called before the last position is updated, so the hook can get the frame's
                    // movement from LastMousePosition: from (100, 50) to (108, 50) is 8 pixels to
                    // the right.
                    OnTouching(p);
                    _lastMousePosition = p;
                }
                else CurrentState = State.TouchEnded;
                break;
            case State.Pinching:
                if (TwoTouches) OnPinching(Input.GetTouch(0), Input.GetTouch(1));
                else if (Held) CurrentState = State.TouchStarted;
                else CurrentState = State.Idling;
                break;
            case State.TouchAndDragStandby:
                // The time limit is tested before the press. After a tap at 10.0 s, a press at
                // 10.2 s starts a drag; once 0.3 s have passed, the tap is reported instead, and a
                // press still held is picked up by Idling in the next frame.
                if (Time.time - _touchAndDragStandbyTimestamp >= _TouchAndDragStandbyDuration)
                {
                    OnSingleTouchUp(p);
                    CurrentState = State.Idling;
                }
                else if (Pressed || Held) CurrentState = State.TouchAndDragging;
                break;
            case State.TouchAndDragging:
                if (!Held) CurrentState = State.TouchAndDragEnded;
                else
                {
                    // On the first call the last position is the one stored on entering standby,
                    // so the movement runs from where the tap ended to where the second press is.
                    OnTouchAndDragging(p, _lastMousePosition);
                    _lastMousePosition = p;
                }
                break;
        }
    }

    private void Enter(State state)
    {
        Vector3 p = Pointer;
        switch (state)
        {
            case State.Idling:
                _startMousePosition = _lastMousePosition = Vector3.zero;
                break;
            case State.TouchStarted:
                _startMousePosition = _lastMousePosition = p;
                OnTouchStarted(p);
                break;
            case State.Touching:
                OnTouching(p);
                _lastMousePosition = p;
                break;
            case State.TouchEnded:
                if (Vector3.Distance(_startMousePosition, p) < _MouseStayingThreshold)
                {
                    if (UseTouchAndDrag)
                    {
                        CurrentState = State.TouchAndDragStandby;
                        // Leaves without reporting the tap or returning to Idling; the standby
                        // state decides which gesture it was.
                        return;
                    }
                    OnSingleTouchUp(p);
                }
                OnTouchEnded(p);
                CurrentState = State.Idling;
                break;
            case State.Pinching:
                // Pinching is entered only when exactly two touches are present, so indices 0 and
                // 1 exist.
                OnPinching(Input.GetTouch(0), Input.GetTouch(1));
                break;
            case State.TouchAndDragStandby:
                _touchAndDragStandbyTimestamp = Time.time;
                _lastMousePosition = p;
                break;
            case State.TouchAndDragEnded:
                OnTouchEnded(p);
                CurrentState = State.Idling;
                break;
        }
    }

    protected abstract void OnTouchStarted(Vector3 mousePosition);

    protected abstract void OnTouching(Vector3 mousePosition);

    protected abstract void OnTouchEnded(Vector3 mousePosition);

    protected abstract void OnSingleTouchUp(Vector3 mousePosition);

    protected virtual void OnPinching(Touch touchZero, Touch touchOne) { }

    protected virtual void OnTouchAndDragging(Vector3 mousePosition, Vector3 lastMousePosition) { }
}
