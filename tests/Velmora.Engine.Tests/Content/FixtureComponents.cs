/*
 * Supplies the components and value types that the content tests put into scenes, either through
 * scene files or through code and Object.Instantiate. FixtureProbe carries fields of many kinds,
 * FixtureMover is a small component that probes point to and that can point back, and
 * FixtureChecked can refuse the scene it is built in. Tests compare the logged lines as exact
 * text, so changed wording, defaults or field names here break their expectations.
 */
namespace Velmora.Engine.Tests.Content;

using Velmora.Engine.Content;
using Velmora.Engine.Logging;
using Velmora.Engine.Mathematics;
using Velmora.Engine.Objects;

// Components the fixture scenes and templates are made of. Their callbacks write to the runtime's log, so that
// each test reads what its own runtime did.

public enum FixtureMood { Calm, Hurried, Lost }

[Flags]
public enum FixtureSenses { None = 0, Sight = 1, Hearing = 2, Touch = 4 }

/// <summary>
/// As a struct this is copied on assignment, so whoever remaps pivot has to store the changed value
/// back into the field that holds it.
/// </summary>
public struct FixtureLimit
{
    public float min;
    public float max;
    public Transform? pivot;
}

[Serializable]
public sealed class FixtureGait
{
    public float stride = 0.5f;
    public Transform? anchor;
}

/// <summary>An asset type registered by name, as meshes are.</summary>
public sealed class FixtureMesh
{
    public FixtureMesh(string name) => this.name = name;
    public string name;
}

public abstract class FixtureProbeBase : Behaviour
{
    /// <summary>
    /// Has no setter, so the 9 that the loading test reads through BaseSetting can only arrive by
    /// writing this private field of a base class.
    /// </summary>
    private float _baseSetting = 1f;
    public float BaseSetting => _baseSetting;
}

public sealed class FixtureProbe : FixtureProbeBase
{
    public int count;
    public float speed;
    public double precise;
    public bool flag;
    public string label = "";
    public Vector3 offset;
    public Vector2 size;
    public Quaternion turn;
    public Quaternion rawTurn;
    public Color tint;
    public Color tintArray;
    public LayerMask mask;
    public FixtureMood mood;
    public FixtureSenses senses;
    public FixtureSenses sensesText;
    public float[] weights = [];
    public List<string> names = new();
    public GameObject? target;
    public Transform? anchor;
    public FixtureMover? mover;
    public FixtureMover[] movers = [];
    public List<Transform> route = new();
    public GameObject? puff;
    public FixtureMover? puffMover;
    public FixtureMesh? mesh;
    public FixtureGait gait = new();
    public FixtureLimit limit;
    public Dictionary<string, Transform> marks = new();
    /// <summary>
    /// Stays out of content: a scene file that names it is refused, and a copy starts at 0 even
    /// when its original holds 7.
    /// </summary>
    [NonSerialized] public int cache;
    private float _raisingDuration = 0.3f;
    private readonly int _fixed = 5;

    public float RaisingDuration
    {
        get => _raisingDuration;
        set => _raisingDuration = value;
    }

    public int Fixed => _fixed;

    private float nonNegative;

    public float NonNegative
    {
        get => nonNegative;
        // NaN fails the comparison too and throws. The loader's error quotes the message text,
        // which a test expects.
        set => nonNegative = value >= 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), "must not be negative");
    }

    /// <summary>
    /// Invariant formatting keeps 4.5 from becoming "4,5" under another culture. A missing mover
    /// logs as -1, a missing target as "none".
    /// </summary>
    protected override void Awake() =>
        Log.Info(FormattableString.Invariant(
            $"Awake probe {name}: label={label} target={(target ? target!.name : "none")} moverSpeed={(mover ? mover!.speed : -1f)} cache={cache}"));

    protected override void OnEnable() => Log.Info($"OnEnable probe {name}");
    protected override void Start() => Log.Info($"Start probe {name}");
    protected override void OnDestroy() => Log.Info($"OnDestroy probe {name}");
}

public sealed class FixtureMover : Behaviour
{
    public float speed;
    public FixtureProbe? watcher;

    protected override void Awake() => Log.Info(FormattableString.Invariant($"Awake mover {name}: speed={speed} watcher={(watcher ? watcher!.label : "none")}"));
    protected override void OnDestroy() => Log.Info($"OnDestroy mover {name}");
}

/// <summary>A component with a rule of its own, checked on the built scene.</summary>
public sealed class FixtureChecked : Component, ISceneValidated
{
    public bool acceptable = true;

    public string? Validate() => acceptable ? null : "this setup is not acceptable";
}
