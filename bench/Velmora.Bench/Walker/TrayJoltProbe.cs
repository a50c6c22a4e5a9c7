namespace Velmora.Bench.Walker;

using Velmora.Engine.Mathematics;
using Velmora.Engine.Objects;
using Velmora.Engine.Physics;
using Velmora.Engine.Runtime;
using Velmora.Game.Ragdoll;

/// <summary>
/// Records the tray each physics step while the walker plays (its position and up), and how far each item slides
/// and tilts against the tray while on it.
/// </summary>
public sealed class TrayJoltProbe : Behaviour
{
    [NonSerialized] private RagdollWalker? _walker;
    [NonSerialized] private Rigidbody? _tray;
    [NonSerialized] private CarriedItem[] _items = [];
    [NonSerialized] private Vector3[] _startLocal = [];

    /// <summary>The physics step the samples were taken at, in seconds.</summary>
    public float StepSeconds { get; private set; }
    public List<Vector3> Positions { get; } = [];
    public List<Vector3> Ups { get; } = [];
    public float[] ItemSlide { get; private set; } = [];
    public float[] ItemTilt { get; private set; } = [];

    public static TrayJoltProbe Attach()
    {
        var go = new GameObject(nameof(TrayJoltProbe));
        DontDestroyOnLoad(go);
        return go.AddComponent<TrayJoltProbe>();
    }

    protected override void FixedUpdate()
    {
        if ((_tray == null && !Find()) || _walker!.CurrentState != RagdollWalker.State.Playing) return;
        Transform tray = _tray!.transform;
        StepSeconds = Time.fixedDeltaTime;
        Positions.Add(_tray.position);
        Ups.Add(tray.up);
        for (int i = 0; i < _items.Length; i++)
        {
            CarriedItem item = _items[i];
            if (item == null || item.CurrentState != CarriedItem.State.OnTray) continue;
            Vector3 moved = tray.InverseTransformPoint(item.transform.position) - _startLocal[i];
            ItemSlide[i] = Mathf.Max(ItemSlide[i], new Vector2(moved.x, moved.z).magnitude);
            ItemTilt[i] = Mathf.Max(ItemTilt[i], Vector3.Angle(item.transform.up, tray.up));
        }
    }

    private bool Find()
    {
        _walker = FindObjectOfType<RagdollWalker>();
        if (_walker == null || _walker.CurrentState != RagdollWalker.State.Playing) return false;
        _items = _walker.GetComponentsInChildren<CarriedItem>();
        if (_items.Length == 0 || _items[0].transform.parent is not Transform board) return false;
        _tray = board.GetComponent<Rigidbody>();
        _startLocal = _items.Select(i => board.InverseTransformPoint(i.transform.position)).ToArray();
        ItemSlide = new float[_items.Length];
        ItemTilt = new float[_items.Length];
        return _tray != null;
    }
}
