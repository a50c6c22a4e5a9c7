namespace Velmora.Bench.Walker;

using Velmora.Engine.Mathematics;
using Velmora.Engine.Physics;
using Velmora.Game.Ragdoll;

/// <summary>
/// Watches how the walker's body is held up each physics step while he plays: whether a foot is pinned, the share of
/// the weight the pelvis force carries, the pelvis's vertical speed and drop while no foot is pinned, and the tray's
/// peak vertical acceleration in the moments after each landing (a foot pinned), split by whether a foot was pinned
/// just before.
/// </summary>
public sealed class TorsoSupportProbe : WalkerTrayProbe
{
    /// <summary>How long after a landing the tray's vertical acceleration is watched, in physics steps, the landing's included.</summary>
    private const int LandingWindow = 10;

    [NonSerialized] private readonly List<float> _trayHeights = [];
    [NonSerialized] private int _pinnedBefore = -1;
    [NonSerialized] private float _spellTop;
    [NonSerialized] private float _spellLowest;
    [NonSerialized] private int _spellSteps;
    [NonSerialized] private readonly PeakWindow _landing = new(LandingWindow);
    [NonSerialized] private bool _landingFromUnpinned;

    public float RigMass { get; private set; }
    public float Weight { get; private set; }
    public int Steps { get; private set; }
    public int StepsUnpinned { get; private set; }
    public int StepsWeightFaded { get; private set; }
    public double WeightShareSum { get; private set; }
    public List<float> UnpinnedFallSpeeds { get; } = [];
    /// <summary>Per spell with no foot pinned: its length in steps and how far the pelvis dropped during it.</summary>
    public List<(int Steps, float Drop)> Spells { get; } = [];
    /// <summary>Per landing: the tray's peak vertical acceleration after it, and whether no foot was pinned before.</summary>
    public List<(float Peak, bool FromUnpinned)> Landings { get; } = [];

    protected override void OnFound(CarriedItem[] items)
    {
        RigMass = Walker.GetComponentsInChildren<Rigidbody>().Sum(b => b.mass);
        Weight = Walker._weight;
    }

    protected override void Sample()
    {
        if (Walker.Pelvis is not Rigidbody pelvis) return;
        Steps++;
        int pinned = (Walker.LeftFootFixer?.IsFixed == true ? 1 : 0) + (Walker.RightFootFixer?.IsFixed == true ? 1 : 0);
        WeightShareSum += Walker._antiGravityRatio;
        if (Walker._antiGravityRatio < 1f) StepsWeightFaded++;
        float y = pelvis.position.y;
        if (pinned == 0)
        {
            StepsUnpinned++;
            UnpinnedFallSpeeds.Add(-pelvis.velocity.y);
            if (_spellSteps == 0) _spellTop = _spellLowest = y;
            _spellLowest = Mathf.Min(_spellLowest, y);
            _spellSteps++;
        }
        else if (_spellSteps > 0)
        {
            Spells.Add((_spellSteps, _spellTop - _spellLowest));
            _spellSteps = 0;
        }
        int now = _trayHeights.Count;
        if (_pinnedBefore >= 0 && pinned > _pinnedBefore) Land(now, _pinnedBefore == 0);
        _pinnedBefore = pinned;
        _trayHeights.Add(Tray.position.y);
        if (now >= 2 && _landing.IsOpen && _landing.Take(now, VerticalAcceleration(_trayHeights, now))) FinishLanding();
    }

    private void Land(int now, bool fromUnpinned)
    {
        if (_landing.IsOpen) FinishLanding();
        _landing.Open(now);
        _landingFromUnpinned = fromUnpinned;
    }

    private void FinishLanding() => Landings.Add((_landing.Peak, _landingFromUnpinned));
}
