namespace Velmora.Game.Stage;

using Velmora.Engine.Cameras;
using Velmora.Engine.Input;
using Velmora.Engine.Mathematics;
using Velmora.Game.Ragdoll;

/// <summary>
/// Zooms the follow camera on this object in and out by moving it along its follow offset, within limits: spreading
/// two fingers brings it closer, pinching them moves it away. Without a touch screen the mouse wheel and a drag
/// up or down with Ctrl held do the same. Taps and plain drags are left to the walker, which reads the pointer itself.
/// </summary>
public sealed class PinchZoomCamera : TouchScreenHandler
{
    internal float _minZoom = 0.6f;
    internal float _maxZoom = 1.8f;

    /// <summary>Share of the distance each wheel notch takes off (or, turned back, adds back).</summary>
    internal float _wheelStep = 0.1f;

    /// <summary>Share of the distance a Ctrl+drag of one pixel zooms by.</summary>
    internal float _dragStep = 0.005f;

    [NonSerialized] private FollowOffsetBody? _body;
    [NonSerialized] private Vector3 _baseOffset;
    [NonSerialized] private float _zoom = 1f;
    [NonSerialized] private float _pinchDistance;
    [NonSerialized] private Vector2? _ctrlDragFrom;

    /// <summary>Distance to the target against the scene's own, from <see cref="_minZoom"/> to <see cref="_maxZoom"/>.</summary>
    internal float Zoom => _zoom;

    protected override void Awake()
    {
        _body = GetComponent<FollowOffsetBody>();
        if (_body) _baseOffset = _body!.followOffset;
    }

    protected override void Update()
    {
        if (CurrentState != State.Pinching) _pinchDistance = 0f;
        base.Update();
        float scroll = Input.mouseScrollDelta.y;
        if (scroll != 0f) ZoomBy(MathF.Pow(1f - _wheelStep, scroll));
        DragWithCtrl();
    }

    private void DragWithCtrl()
    {
        bool ctrl = Input.GetKey(KeyCode.LeftControl) || Input.GetKey(KeyCode.RightControl);
        if (!ctrl || !Input.GetMouseButton(0))
        {
            _ctrlDragFrom = null;
            return;
        }
        Vector2 p = Input.mousePosition;
        // Screen y grows downwards: dragging up brings the camera closer.
        if (_ctrlDragFrom is { } from) ZoomBy(1f + _dragStep * (p.y - from.y));
        _ctrlDragFrom = p;
    }

    protected override void OnPinching(Touch touchZero, Touch touchOne)
    {
        float distance = Vector2.Distance(touchZero.position, touchOne.position);
        if (_pinchDistance > 0f && distance > 0f) ZoomBy(_pinchDistance / distance);
        _pinchDistance = distance;
    }

    private void ZoomBy(float factor)
    {
        if (factor <= 0f) return;
        _zoom = Mathf.Clamp(_zoom * factor, _minZoom, _maxZoom);
        if (_body) _body!.followOffset = _baseOffset * _zoom;
    }

    protected override void OnTouchStarted(Vector3 mousePosition) { }

    protected override void OnTouching(Vector3 mousePosition) { }

    protected override void OnTouchEnded(Vector3 mousePosition) { }

    protected override void OnSingleTouchUp(Vector3 mousePosition) { }
}
