namespace Velmora.Game.DevTools;

using Velmora.Engine.Input;
using Velmora.Engine.Objects;
using Velmora.Engine.Runtime;
using Velmora.Game.Ragdoll;

/// <summary>
/// A reference player: it plays only by pressing and releasing the primary pointer through the scripted input, and
/// watches the walker as a player watches the screen (which foot the marker shows, whether the standing foot is
/// down). Its rhythm is a calm one: hold for <see cref="holdSeconds"/>, then wait at least
/// <see cref="waitSeconds"/> with the standing foot down before the next press (or press anyway once that foot has
/// stayed up for <see cref="patienceSeconds"/> more); every press and release is
/// moved by up to ±<see cref="noiseSeconds"/> of random timing noise. At an escalator's top it holds the leg up over
/// the exit (<see cref="EscalatorTopLookout"/>) and takes the step after it sooner (<see cref="steppedOffWaitSeconds"/>).
/// Before a door or gate it stands and waits while a player would (<see cref="GapWatcher"/>).
/// </summary>
public sealed class WalkerBot : Behaviour
{
    public float holdSeconds = 0.3f;
    public float waitSeconds = 0.5f;
    /// <summary>The wait after the leg held up over an escalator's top comes down on the landing.</summary>
    public float steppedOffWaitSeconds = 0.2f;
    public float noiseSeconds = 0.04f;
    /// <summary>Seconds to wait after the walker appears before the first press.</summary>
    public float startDelaySeconds = 1f;
    /// <summary>When false the bot taps blindly (press, hold, release, wait), whatever the feet do.</summary>
    public bool waitForStandingFoot = true;
    /// <summary>How long past the planned press the bot waits for the standing foot before it presses anyway.</summary>
    public float patienceSeconds = 1.5f;
    public int seed;

    [NonSerialized] private System.Random? _noise;
    [NonSerialized] private RagdollWalker? _walker;
    [NonSerialized] private bool _holding;
    [NonSerialized] private bool _steppingOff;
    [NonSerialized] private float _nextActionTime;
    [NonSerialized] private readonly GapWatcher _gaps = new();
    [NonSerialized] private readonly EscalatorTopLookout _escalatorTop = new();

    /// <summary>Number of presses made so far.</summary>
    public int Presses { get; private set; }

    /// <summary>A bot on its own object that survives scene loads and plays whichever walker the loaded scene has.</summary>
    public static WalkerBot Attach(int seed)
    {
        var go = new GameObject(nameof(WalkerBot));
        DontDestroyOnLoad(go);
        WalkerBot bot = go.AddComponent<WalkerBot>();
        bot.seed = seed;
        return bot;
    }

    protected override void Start() => _noise = new System.Random(seed);

    protected override void OnDisable() => EngineRuntime.Current.Input.Scripted.ReleasePointer();

    protected override void Update()
    {
        if (_walker == null)
        {
            _walker = FindObjectOfType<RagdollWalker>();
            _holding = _steppingOff = false;
            _nextActionTime = Time.time + startDelaySeconds;
            _escalatorTop.Survey();
            return;
        }
        ScriptedInput pointer = EngineRuntime.Current.Input.Scripted;
        if (_walker.CurrentState is not (RagdollWalker.State.Idling or RagdollWalker.State.Playing))
        {
            if (_holding) pointer.ReleasePointer();
            _holding = _steppingOff = false;
            return;
        }
        if (_escalatorTop.WantsLegUp(_walker, Time.time))
        {
            if (!_holding) Press(pointer);
            _nextActionTime = Time.time;
            _steppingOff = true;
            return;
        }
        if (_steppingOff && _holding)
        {
            // Off the moving steps the body still drifts on: the next step comes sooner, to catch it.
            _steppingOff = false;
            pointer.ReleasePointer();
            _holding = false;
            _nextActionTime = Time.time + Jittered(steppedOffWaitSeconds);
            return;
        }
        bool rides = _escalatorTop.Rides(_walker, Time.time);
        if (Time.time < _nextActionTime) return;
        if (!_holding && rides) return;
        if (_holding)
        {
            pointer.ReleasePointer();
            _holding = false;
            _nextActionTime = Time.time + Jittered(waitSeconds);
        }
        else if (_gaps.SaysWait(_walker))
        {
            _nextActionTime = Time.time;
        }
        else if (!waitForStandingFoot || StandingFootDown(_walker) || Time.time >= _nextActionTime + patienceSeconds)
        {
            Press(pointer);
            _nextActionTime = Time.time + Jittered(holdSeconds);
        }
    }

    private void Press(ScriptedInput pointer)
    {
        pointer.PressPointer();
        _holding = true;
        Presses++;
    }

    /// <summary>The foot that stays down while the marked one is raised stands on the ground (pinned, or touching it: the press pins it).</summary>
    private static bool StandingFootDown(RagdollWalker walker)
    {
        FootFixer? standing = walker.ActiveFoot == RagdollWalker.Foot.Left ? walker.RightFootFixer : walker.LeftFootFixer;
        return standing != null && standing.IsGrounded;
    }

    private float Jittered(float seconds) => seconds + (float)(_noise!.NextDouble() * 2.0 - 1.0) * noiseSeconds;
}
