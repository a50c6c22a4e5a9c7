namespace Velmora.Game.Stage;

using Velmora.Engine.Audio;
using Velmora.Engine.Mathematics;
using Velmora.Engine.Objects;
using Velmora.Engine.Physics;
using Velmora.Engine.Rendering;
using Velmora.Engine.Runtime;
using Velmora.Engine.UI;
using Velmora.Game.Ragdoll;

/// <summary>
/// What the waiter still carries: one mark per item on the tray, laid out from the right. When an item drops its
/// mark greys out, a short cue plays and the item is outlined for a moment where it fell.
/// </summary>
public sealed class TrayIcon : Behaviour
{
    private const float MarkSize = 22f, MarkGap = 8f, OutlineSeconds = 1.2f;
    private static readonly Color CarriedColour = new(0.96f, 0.52f, 0.37f, 1f);
    private static readonly Color DroppedColour = new(0.55f, 0.58f, 0.62f, 0.6f);
    private static readonly Color OutlineColour = new(1f, 0.85f, 0.1f, 1f);

    private AudioSource? _cue = null;

    [NonSerialized] private readonly List<(CarriedItem Item, Image Mark)> _marks = new();
    [NonSerialized] private readonly List<(CarriedItem Item, float Until)> _outlined = new();
    [NonSerialized] private RagdollWalker? _walker;

    /// <summary>Marks not greyed out: the items still on the tray.</summary>
    public int MarksLeft => _marks.Count(m => m.Mark.color == CarriedColour);

    protected override void Start() => _walker = FindObjectOfType<RagdollWalker>();

    /// <summary>Once the walker has taken off the items this round does without (the last ones), one mark for each one left.</summary>
    private void BuildMarks()
    {
        CarriedItem[] items = _walker!.GetComponentsInChildren<CarriedItem>().Take(_walker.InitialNumberOfCarriedItems).ToArray();
        for (int i = 0; i < items.Length; i++)
        {
            var mark = new GameObject($"Mark{i + 1}");
            mark.transform.SetParent(transform, false);
            mark.AddComponent<RectTransform>().Place(new Vector2(1f, 0.5f), new Vector2(-MarkGap - (MarkSize + MarkGap) * (items.Length - 1 - i) - MarkSize / 2, 0f), new Vector2(MarkSize, MarkSize));
            Image image = mark.AddComponent<Image>();
            image.color = CarriedColour;
            image.cornerRadius = MarkSize / 2;
            image.raycastTarget = false;
            _marks.Add((items[i], image));
        }
    }

    protected override void Update()
    {
        if (_marks.Count == 0 && _walker != null && _walker.InitialNumberOfCarriedItems > 0) BuildMarks();
        foreach ((CarriedItem item, Image mark) in _marks)
        {
            if (mark.color != CarriedColour || (item != null && item.CurrentState == CarriedItem.State.OnTray)) continue;
            mark.color = DroppedColour;
            if (_cue != null) _cue.Play();
            if (item != null) _outlined.Add((item, Time.time + OutlineSeconds));
        }
        _outlined.RemoveAll(o => o.Item == null || Time.time > o.Until);
        foreach ((CarriedItem item, float _) in _outlined)
        {
            Bounds box = item.GetComponent<Collider>() is { } collider ? collider.bounds : new Bounds(item.transform.position, Vector3.one * 0.2f);
            Outline.Box(box.center, Quaternion.identity, box.size + Vector3.one * 0.06f, OutlineColour);
        }
    }
}
