namespace Velmora.Game.Stage;

using Velmora.Engine.Mathematics;
using Velmora.Engine.Objects;
using Velmora.Engine.UI;
using Velmora.Game.Ragdoll;

/// <summary>
/// A thin bar that fills from the start to the finish line: the share of the straight-line distance from where the
/// waiter started to the finish that it has covered (its pelvis on the ground plane), and full once he has finished
/// (the finish volume is reached with the pelvis still short of, or beside, the finish line's point).
/// </summary>
public sealed class CourseProgressBar : Behaviour
{
    public RectTransform? fill;

    [NonSerialized] private RagdollWalker? _walker;
    [NonSerialized] private Vector3 _start;
    [NonSerialized] private float _fullWidth;

    public float Progress { get; private set; }

    protected override void Start()
    {
        _walker = FindObjectOfType<RagdollWalker>();
        if (_walker != null) _start = _walker.transform.position;
        if (fill != null) _fullWidth = fill.sizeDelta.x;
        Show();
    }

    protected override void Update()
    {
        if (_walker == null || _walker.Pelvis == null || _walker.FinishLine == null) return;
        float total = Flat(_walker.FinishLine.position - _start);
        if (total < 1e-3f) return;
        Progress = _walker.CurrentState is RagdollWalker.State.Finished or RagdollWalker.State.FinishAnimation
            ? 1f
            : Math.Clamp(1f - Flat(_walker.FinishLine.position - _walker.Pelvis.position) / total, 0f, 1f);
        Show();
    }

    private void Show()
    {
        if (fill != null) fill.sizeDelta = new Vector2(_fullWidth * Progress, fill.sizeDelta.y);
    }

    private static float Flat(Vector3 v) => new Vector2(v.x, v.z).magnitude;
}
