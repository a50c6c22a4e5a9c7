namespace Velmora.Game.Course;

using Velmora.Engine.Logging;
using Velmora.Engine.Objects;
using Velmora.Engine.Runtime;

/// <summary>
/// Closes the <see cref="ClosureTrick"/> on this object on a beat: first <see cref="firstCloseSeconds"/> after the
/// scene starts, then every <see cref="periodSeconds"/>. A beat that comes while the trick is still moving is skipped.
/// </summary>
public sealed class ClosureRhythm : Behaviour
{
    public float firstCloseSeconds = 2f;
    public float periodSeconds = 6f;

    [NonSerialized] private ClosureTrick? _trick;
    [NonSerialized] private float _nextClose;

    /// <summary>Scene time until the next beat.</summary>
    public float SecondsUntilNextClose => _nextClose - Time.fixedTime;

    public ClosureTrick? Trick => _trick;

    protected override void Awake()
    {
        _trick = GetComponent<ClosureTrick>();
        if (_trick == null) Log.Error($"ClosureRhythm on '{name}': there is no ClosureTrick on the object to close.");
        if (!(periodSeconds > 0f))
        {
            Log.Error($"ClosureRhythm on '{name}': periodSeconds must be above 0, not {periodSeconds}; 6 is used.");
            periodSeconds = 6f;
        }
    }

    protected override void Start() => _nextClose = Time.fixedTime + firstCloseSeconds;

    protected override void FixedUpdate()
    {
        if (_trick == null || Time.fixedTime < _nextClose) return;
        _trick.StartClosing();
        _nextClose += periodSeconds;
    }
}
