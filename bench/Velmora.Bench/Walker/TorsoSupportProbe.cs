namespace Velmora.Bench.Walker;

using Velmora.Engine.Mathematics;
using Velmora.Engine.Objects;
using Velmora.Engine.Physics;
using Velmora.Engine.Runtime;
using Velmora.Game.Ragdoll;

/// <summary>
/// Watches how the walker's body is held up each physics step while he plays: whether a foot is pinned, the share of
/// the weight the pelvis force carries, the pelvis's vertical speed and drop while no foot is pinned, and the tray's
/// peak vertical acceleration in the moments after each landing (a foot pinned), split by whether a foot was pinned
/// just before.
/// </summary>
public sealed class TorsoSupportProbe : Behaviour
{
    /// <summary>How long after a landing the tray's vertical acceleration is watched, in physics steps.</summary>
    private const int LandingWindow = 10;

    [NonSerialized] private RagdollWalker? _walker;
    [NonSerialized] private Rigidbody? _tray;
    [NonSerialized] private readonly List<float> _trayHeights = [];
    [NonSerialized] private int _pinnedBefore = -1;
    [NonSerialized] private float _spellTop;
    [NonSerialized] private float _spellLowest;
    [NonSerialized] private int _spellSteps;
    [NonSerialized] private int _landingAt = -1;
    [NonSerialized] private bool _landingFromUnpinned;
    [NonSerialized] private float _peak;

    public float StepSeconds { get; private set; }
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

    public static TorsoSupportProbe Attach()
    {
        var go = new GameObject(nameof(TorsoSupportProbe));
        DontDestroyOnLoad(go);
        return go.AddComponent<TorsoSupportProbe>();
    }

    protected override void FixedUpdate()
    {
        if ((_tray == null && !Find()) || _walker!.CurrentState != RagdollWalker.State.Playing || _walker.Pelvis is not Rigidbody pelvis) return;
        StepSeconds = Time.fixedDeltaTime;
        Steps++;
        int pinned = (_walker.LeftFootFixer?.IsFixed == true ? 1 : 0) + (_walker.RightFootFixer?.IsFixed == true ? 1 : 0);
        WeightShareSum += _walker._antiGravityRatio;
        if (_walker._antiGravityRatio < 1f) StepsWeightFaded++;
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
        if (_pinnedBefore >= 0 && pinned > _pinnedBefore) Land(_pinnedBefore == 0);
        _pinnedBefore = pinned;
        if (_tray != null) _trayHeights.Add(_tray.position.y);
        WatchLanding();
    }

    private void Land(bool fromUnpinned)
    {
        if (_landingAt >= 0) FinishLanding();
        _landingAt = _trayHeights.Count;
        _landingFromUnpinned = fromUnpinned;
        _peak = 0f;
    }

    private void WatchLanding()
    {
        if (_landingAt < 0) return;
        int i = _trayHeights.Count - 2;
        if (i >= 1 && i >= _landingAt - 1)
        {
            float h = StepSeconds;
            float a = (_trayHeights[i + 1] - 2f * _trayHeights[i] + _trayHeights[i - 1]) / (h * h);
            _peak = Mathf.Max(_peak, Mathf.Abs(a));
        }
        if (_trayHeights.Count - _landingAt >= LandingWindow) FinishLanding();
    }

    private void FinishLanding()
    {
        Landings.Add((_peak, _landingFromUnpinned));
        _landingAt = -1;
    }

    private bool Find()
    {
        _walker = FindObjectOfType<RagdollWalker>();
        if (_walker == null || _walker.CurrentState != RagdollWalker.State.Playing) return false;
        RigMass = _walker.GetComponentsInChildren<Rigidbody>().Sum(b => b.mass);
        Weight = _walker._weight;
        CarriedItem[] items = _walker.GetComponentsInChildren<CarriedItem>();
        _tray = items.Length > 0 ? items[0].transform.parent?.GetComponent<Rigidbody>() : null;
        return true;
    }
}
