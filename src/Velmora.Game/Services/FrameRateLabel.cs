/*
 * Averages the frame rate over windows of about half a second and writes it to a text on a canvas
 * of its own. Attach creates an object that outlives scene loads, Awake hangs the label under it,
 * hidden, and Update counts frames and follows the player's setting.
 */
namespace Velmora.Game.Services;

using System.Globalization;
using Velmora.Engine.Mathematics;
using Velmora.Engine.Objects;
using Velmora.Engine.Runtime;
using Velmora.Engine.UI;

/// <summary>The frames per second of the last half second, at the bottom right, while the player's settings show it.</summary>
public sealed class FrameRateLabel : Behaviour
{
    private const float WindowSeconds = 0.5f;

    [NonSerialized] private Text? _text;
    [NonSerialized] private float _elapsed;
    [NonSerialized] private int _frames;

    public static FrameRateLabel Attach()
    {
        var go = new GameObject(nameof(FrameRateLabel));
        DontDestroyOnLoad(go);
        return go.AddComponent<FrameRateLabel>();
    }

    protected override void Awake()
    {
        runWhileGamePaused = true;
        gameObject.AddComponent<Canvas>().sortingOrder = 90;
        var label = new GameObject("Label");
        label.transform.SetParent(transform, false);
        label.AddComponent<RectTransform>().Place(new Vector2(1f, 1f), new Vector2(-12f, -8f), new Vector2(160f, 30f));
        _text = label.AddComponent<Text>();
        _text.fontSize = 20f;
        _text.alignment = TextAnchor.MiddleRight;
        _text.outlineWidth = 1.5f;
        label.SetActive(false);
    }

    protected override void Update()
    {
        if (_text == null) return;
        bool show = PlayerSettings.ShowFrameRate;
        // Only the child is switched, so this object stays active and Update goes on counting
        // while the label is hidden.
        if (_text.gameObject.activeSelf != show) _text.gameObject.SetActive(show);
        _elapsed += Time.unscaledDeltaTime;
        _frames++;
        if (_elapsed < WindowSeconds) return;
        // Divides by the time really elapsed, not by the nominal window: 31 frames in 0.52 s give
        // 59.6, shown as "60 fps".
        _text.text = string.Format(CultureInfo.InvariantCulture, "{0:0} fps", _frames / _elapsed);
        _elapsed = 0f;
        _frames = 0;
    }
}
