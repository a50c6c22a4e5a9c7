namespace Velmora.Bench.Walker;

using Velmora.Engine.Mathematics;

/// <summary>
/// Watches each step of the walker: how long the leg is held up (the forward push lasts that long, up to its cap),
/// the stride and the swing foot's speed when it is pinned, how soon the next raise follows a landing, and the
/// tray's peak vertical acceleration after each landing and after each raise, split by whether the raise came
/// within the landing's window (so that the landing jolt and the kick's jolt can add in the arm).
/// </summary>
public sealed class StepProbe : WalkerTrayProbe
{
    /// <summary>How long after a landing or a raise the tray's vertical acceleration is watched, in physics steps.</summary>
    public const int Window = 10;

    [NonSerialized] private readonly List<float> _trayHeights = [];
    [NonSerialized] private Vector3 _leftSpeed, _rightSpeed;
    [NonSerialized] private bool _leftPinned, _rightPinned, _raised;
    [NonSerialized] private int _raisedAt = -1, _landedAt = -1;
    // A window's last step is Window steps after the landing or raise that opened it.
    [NonSerialized] private readonly PeakWindow _landing = new(Window + 1), _kick = new(Window + 1);
    [NonSerialized] private bool _landingHasKick, _kickAfterLanding, _raisedSinceLanding = true;

    public List<float> HoldSeconds { get; } = [];
    /// <summary>Per landing: the feet's horizontal distance, the swing foot's vertical and horizontal speed the step before.</summary>
    public List<(float Stride, float DownSpeed, float FlatSpeed)> Landings { get; } = [];
    public List<float> LandingToRaiseSeconds { get; } = [];
    /// <summary>From one raise to the next: the rhythm's period, whose inverse is the beat the arm is driven at.</summary>
    public List<float> RaiseToRaiseSeconds { get; } = [];
    public List<(float Peak, bool WithKick)> LandingJolts { get; } = [];
    public List<(float Peak, bool AfterLanding)> KickJolts { get; } = [];

    protected override void Sample()
    {
        int now = _trayHeights.Count;
        _trayHeights.Add(Tray.position.y);
        bool leftPinned = Walker.LeftFootFixer?.IsFixed == true, rightPinned = Walker.RightFootFixer?.IsFixed == true;
        if ((leftPinned && !_leftPinned) || (rightPinned && !_rightPinned)) Land(now, leftPinned && !_leftPinned ? _leftSpeed : _rightSpeed);
        bool raised = Walker.LeftFootRaised || Walker.RightFootRaised;
        if (raised && !_raised) Raise(now);
        if (!raised && _raised && _raisedAt >= 0) HoldSeconds.Add((now - _raisedAt) * StepSeconds);
        (_leftPinned, _rightPinned, _raised) = (leftPinned, rightPinned, raised);
        _leftSpeed = Walker._leftFoot!.velocity;
        _rightSpeed = Walker._rightFoot!.velocity;
        Watch(now);
    }

    private void Land(int now, Vector3 footSpeed)
    {
        if (_landing.IsOpen) LandingJolts.Add((_landing.Peak, _landingHasKick));
        Vector3 feet = Walker._leftFoot!.position - Walker._rightFoot!.position;
        Landings.Add((new Vector2(feet.x, feet.z).magnitude, -footSpeed.y, new Vector2(footSpeed.x, footSpeed.z).magnitude));
        _landing.Open(now);
        (_landedAt, _landingHasKick, _raisedSinceLanding) = (now, false, false);
    }

    private void Raise(int now)
    {
        if (!_raisedSinceLanding) LandingToRaiseSeconds.Add((now - _landedAt) * StepSeconds);
        if (_raisedAt >= 0) RaiseToRaiseSeconds.Add((now - _raisedAt) * StepSeconds);
        if (_kick.IsOpen) KickJolts.Add((_kick.Peak, _kickAfterLanding));
        bool soon = _landing.IsOpen;
        if (soon) _landingHasKick = true;
        _kick.Open(now);
        (_raisedAt, _kickAfterLanding, _raisedSinceLanding) = (now, soon, true);
    }

    private void Watch(int now)
    {
        if (now < 2) return;
        float a = VerticalAcceleration(_trayHeights, now);
        if (_landing.IsOpen && _landing.Take(now, a)) LandingJolts.Add((_landing.Peak, _landingHasKick));
        if (_kick.IsOpen && _kick.Take(now, a)) KickJolts.Add((_kick.Peak, _kickAfterLanding));
    }
}
