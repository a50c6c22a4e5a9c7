/*
 * Turns pointer presses into a drag that runs from OnMouseDown through OnMouseDrag to OnMouseUp.
 * Collider events and, with screenTouchOperation, polling in FixedUpdate both feed these three
 * methods, which share the _isMouseDown flag. The press records depth and grab offset;
 * UpdatePosition then uses them to place or drive the object.
 */
namespace Velmora.Game.DevTools;

using Velmora.Engine.Input;
using Velmora.Engine.Mathematics;
using Velmora.Engine.Objects;
using Velmora.Engine.Physics;
using Velmora.Engine.Rendering;
using Velmora.Engine.Runtime;

/// <summary>
/// Development aid, live in debug builds only: drags this object with the pointer in a plane of one fixed world axis,
/// by moving it or by driving its rigid body's velocity. A drag starts with a press on the object's collider, or
/// with <see cref="screenTouchOperation"/> with a press anywhere on the screen.
/// </summary>
public class ObjectDragger : Behaviour, IPointerColliderHandler
{
    /// <summary>
    /// The values double as component indexes into the target vector in UpdatePosition, so they
    /// must stay 0, 1 and 2.
    /// </summary>
    public enum FixedAxis
    {
        X = 0,
        Y = 1,
        Z = 2,
    }

    public Camera? targetCamera;
    public FixedAxis fixedAxis = FixedAxis.Z;
    /// <summary>
    /// World coordinate forced on the fixed axis: with Z and 0, an object at z = 5 is sent to z = 0
    /// as soon as it is pressed.
    /// </summary>
    public float fixedAxisPosition;
    public bool screenTouchOperation;
    public bool controlRigidbodyVelocity;

    [NonSerialized] protected Rigidbody? _rigidbody;
    [NonSerialized] private bool _isMouseDown;
    [NonSerialized] private Vector3 _screenPoint;
    [NonSerialized] private Vector3 _offset;

    internal bool IsDragging => _isMouseDown;

    protected override void Awake()
    {
        if (!Application.isDebugBuild)
        {
            enabled = false;
            return;
        }
        _rigidbody = GetComponent<Rigidbody>();
        // At rest the flag is the reverse of its value during a drag, which OnMouseDown sets and
        // OnMouseUp undoes.
        if (_rigidbody) _rigidbody!.isKinematic = controlRigidbodyVelocity;
    }

    protected override void Start()
    {
        if (!targetCamera) targetCamera = Camera.main;
    }

    protected override void FixedUpdate()
    {
        if (!screenTouchOperation) return;
        if (Input.GetMouseButtonDown(0)) OnMouseDown();
        else if (Input.GetMouseButton(0))
        {
            float x = Input.mousePosition.x;
            // Leaving the screen sideways ends the drag; height is not checked.
            if (x >= 0f && x <= Screen.width) OnMouseDrag();
            else if (_isMouseDown) OnMouseUp();
        }
        else if (Input.GetMouseButtonUp(0)) OnMouseUp();
    }

    void IPointerColliderHandler.OnPointerDown() => OnMouseDown();

    void IPointerColliderHandler.OnPointerDrag() => OnMouseDrag();

    void IPointerColliderHandler.OnPointerUp() => OnMouseUp();

    protected virtual void OnMouseDown()
    {
        if (_isMouseDown) return;
        _isMouseDown = true;
        if (!targetCamera) return;
        _screenPoint = targetCamera!.WorldToScreenPoint(transform.position);
        // Needs _screenPoint from the line above for its depth. Keeping the offset stops the
        // object's centre from jumping to the pointer.
        _offset = transform.position - PointerWorldPoint();
        // A body driven by velocity must be non-kinematic to respond, while one placed directly is
        // kinematic so that forces don't pull it away.
        if (_rigidbody) _rigidbody!.isKinematic = !controlRigidbodyVelocity;
        UpdatePosition();
    }

    protected virtual void OnMouseDrag()
    {
        // Held without a running drag, as after coming back from the screen's side, the pointer
        // starts a new one with a fresh offset.
        if (_isMouseDown) UpdatePosition();
        else OnMouseDown();
    }

    protected virtual void OnMouseUp()
    {
        if (!_isMouseDown) return;
        if (_rigidbody)
        {
            _rigidbody!.isKinematic = controlRigidbodyVelocity;
            if (controlRigidbodyVelocity) _rigidbody.velocity = Vector3.zero;
        }
        _isMouseDown = false;
    }

    public void UpdatePosition()
    {
        if (!targetCamera) return;
        _screenPoint = targetCamera!.WorldToScreenPoint(transform.position);
        Vector3 target = PointerWorldPoint() + _offset;
        target[(int)fixedAxis] = fixedAxisPosition;
        if (!_rigidbody) transform.position = target;
        else if (!controlRigidbodyVelocity) _rigidbody!.position = target;
        else _rigidbody!.velocity = (target - _rigidbody.position) / Time.deltaTime;
    }

    /// <summary>The world point under the pointer at the object's depth from the camera.</summary>
    private Vector3 PointerWorldPoint() =>
        targetCamera!.ScreenToWorldPoint(new Vector3(Input.mousePosition.x, Input.mousePosition.y, _screenPoint.z));
}
