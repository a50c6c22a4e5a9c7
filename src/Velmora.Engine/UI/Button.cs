namespace Velmora.Engine.UI;

using Velmora.Engine.Mathematics;
using Velmora.Engine.Objects;
using Velmora.Engine.Runtime;

/// <summary>Listeners called in the order they were added; a listener added or removed while they run takes effect next time.</summary>
public sealed class UIEvent
{
    private readonly List<Action> listeners = new();

    public void AddListener(Action listener) => listeners.Add(listener);
    public void RemoveListener(Action listener) => listeners.Remove(listener);

    /// <summary>Calls every listener; one that throws is logged and the others still run.</summary>
    public void Invoke()
    {
        foreach (Action listener in listeners.ToArray()) Lifecycle.Invoke(listener);
    }
}

/// <summary>
/// A button: a press that starts on it and is released on it clicks it, in the frame of the release. Its target
/// graphic (by default the graphic on its own object) is tinted by state; a button that is not interactable
/// ignores the pointer but still hides what is under it.
/// </summary>
public sealed class Button : Behaviour
{
    [NonSerialized] private UIEvent clicked = new();

    public UIEvent onClick => clicked;

    public bool interactable { get; set; } = true;

    public Graphic? targetGraphic { get; set; }

    public Color normalColor { get; set; } = Color.white;
    public Color highlightedColor { get; set; } = new(0.92f, 0.95f, 1f);
    public Color pressedColor { get; set; } = new(0.76f, 0.8f, 0.86f);
    public Color disabledColor { get; set; } = new(0.75f, 0.75f, 0.75f, 0.55f);

    internal Graphic? Target
    {
        get
        {
            if (!targetGraphic) targetGraphic = GetComponent<Graphic>();
            return targetGraphic;
        }
    }

    /// <summary>Runs the click listeners as a completed press would.</summary>
    public void Click()
    {
        if (isActiveAndEnabled && interactable) clicked.Invoke();
    }

    protected override void OnEnable() => Runtime.UI.Register(this);

    protected override void OnDisable()
    {
        Runtime.UI.Unregister(this);
        Graphic? target = Target;
        if (target) target!.Tint = Color.white;
    }
}
