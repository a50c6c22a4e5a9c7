namespace Velmora.Bench.Walker;

using Velmora.Engine.Mathematics;
using Velmora.Engine.Objects;
using Velmora.Game.Ragdoll;

/// <summary>
/// Records the tray each physics step while the walker plays (its position and up), and how far each item slides
/// and tilts against the tray while on it.
/// </summary>
public sealed class TrayJoltProbe : WalkerTrayProbe
{
    [NonSerialized] private CarriedItem[] _items = [];
    [NonSerialized] private Vector3[] _startLocal = [];

    public List<Vector3> Positions { get; } = [];
    public List<Vector3> Ups { get; } = [];
    public float[] ItemSlide { get; private set; } = [];
    public float[] ItemTilt { get; private set; } = [];

    protected override void OnFound(CarriedItem[] items)
    {
        Transform board = Tray.transform;
        _items = items;
        _startLocal = _items.Select(i => board.InverseTransformPoint(i.transform.position)).ToArray();
        ItemSlide = new float[_items.Length];
        ItemTilt = new float[_items.Length];
    }

    protected override void Sample()
    {
        Transform tray = Tray.transform;
        Positions.Add(Tray.position);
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
}
