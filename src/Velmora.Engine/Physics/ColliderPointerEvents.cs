namespace Velmora.Engine.Physics;

using Velmora.Engine.Input;
using Velmora.Engine.Mathematics;
using Velmora.Engine.Objects;
using Velmora.Engine.Rendering;
using Velmora.Engine.Runtime;

/// <summary>A behaviour told when the primary pointer goes down on its object's collider, drags on and comes up again.</summary>
public interface IPointerColliderHandler
{
    void OnPointerDown();

    /// <summary>Each frame while the pointer stays held after going down on this object, wherever it has moved.</summary>
    void OnPointerDrag();

    void OnPointerUp();
}

/// <summary>
/// Sends the pointer's presses to the collider under it: a ray from the main camera through the pointer picks the
/// nearest collider when the primary button goes down; its object's <see cref="IPointerColliderHandler"/>s get the
/// press, a drag each frame while the button is held, and the release.
/// </summary>
internal sealed class ColliderPointerEvents(EngineRuntime runtime)
{
    private GameObject? pressed;

    public void Process()
    {
        InputSystem input = runtime.Input;
        if (input.GetMouseButtonDown(0))
        {
            pressed = UnderPointer(input.MousePosition);
            Send(h => h.OnPointerDown());
        }
        else if (input.GetMouseButton(0)) Send(h => h.OnPointerDrag());
        if (input.GetMouseButtonUp(0))
        {
            Send(h => h.OnPointerUp());
            pressed = null;
        }
    }

    private GameObject? UnderPointer(Vector2 screen)
    {
        Camera? camera = runtime.Rendering.MainCamera;
        if (!camera) return null;
        Ray ray = camera!.ScreenPointToRay(new Vector3(screen.x, screen.y, 0f));
        return runtime.Physics.Raycast(ray.origin, ray.direction, float.PositiveInfinity, Physics.DefaultRaycastLayers, QueryTriggerInteraction.UseGlobal, out RaycastHit hit)
            ? hit.collider.gameObject
            : null;
    }

    private void Send(Action<IPointerColliderHandler> call)
    {
        if (!pressed) return;
        foreach (Component c in pressed!.components.ToArray())
            if (c is IPointerColliderHandler handler and Behaviour { isActiveAndEnabled: true }) Lifecycle.Invoke(() => call(handler));
    }
}
