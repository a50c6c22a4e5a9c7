namespace Velmora.Game.DevTools;

using Velmora.Engine.Input;
using Velmora.Engine.Objects;
using Velmora.Engine.Runtime;
using Velmora.Engine.UI;
using Velmora.Game.Stage;

/// <summary>
/// Goes on past a finished stage as a player does: a moment after Next shows, it taps Next with the primary pointer
/// (held for a few frames), so that a long run with the reference bot plays the whole loop of stages.
/// </summary>
public sealed class NextStageTapper : Behaviour
{
    /// <summary>How long Next has shown before the tap: about a player's look at the result.</summary>
    public const float ReactionSeconds = 1f;

    private const int PressFrames = 4;

    [NonSerialized] private VelmoraUIHandler? screen;
    [NonSerialized] private float shownFor;
    [NonSerialized] private int pressedFrames;

    /// <summary>Number of taps on Next so far.</summary>
    public int Taps { get; private set; }

    /// <summary>A tapper on its own object that survives scene loads.</summary>
    public static NextStageTapper Attach()
    {
        var go = new GameObject(nameof(NextStageTapper));
        DontDestroyOnLoad(go);
        return go.AddComponent<NextStageTapper>();
    }

    protected override void Update()
    {
        ScriptedInput pointer = EngineRuntime.Current.Input.Scripted;
        if (pressedFrames > 0)
        {
            if (++pressedFrames <= PressFrames) return;
            pointer.ReleasePointer();
            pressedFrames = 0;
            shownFor = 0f;
            return;
        }
        // Looked up again only when the scene that held it has gone.
        if (screen == null) screen = FindObjectOfType<VelmoraUIHandler>();
        Button? next = screen != null ? screen.nextButton : null;
        shownFor = next != null && next.gameObject.activeInHierarchy ? shownFor + Time.deltaTime : 0f;
        if (shownFor < ReactionSeconds || next!.GetComponent<RectTransform>() is not { } rect) return;
        pointer.MovePointer(rect.screenRect.center);
        pointer.PressPointer();
        pressedFrames = 1;
        Taps++;
    }
}
