namespace Velmora.Engine.Geometry;

using Velmora.Engine.Content;
using Velmora.Engine.Objects;

/// <summary>
/// Holds a <see cref="BezierPath"/> in this object's space and tells listeners when it changed: <see cref="PathUpdated"/>
/// is raised in LateUpdate after a frame's edits (once, however many there were) or after the path was replaced,
/// and in the first LateUpdate. Moving the object raises nothing: what is built from the path lies in its space and
/// moves with it.
/// </summary>
public sealed class PathCreator : Behaviour, ISceneValidated
{
    private BezierPath bezierPath = new();

    [NonSerialized] private BezierPath? reportedPath;
    [NonSerialized] private int reportedVersion;

    public event Action? PathUpdated;

    /// <summary>The path; setting null gives an empty one.</summary>
    public BezierPath path
    {
        get => bezierPath;
        set => bezierPath = value ?? new BezierPath();
    }

    /// <summary>Everything built along the path grows with its anchors; a course needs a dozen.</summary>
    public string? Validate() =>
        bezierPath.anchorCount > ContentLimits.MaxPathAnchors ? $"the path has {bezierPath.anchorCount} anchors; at most {ContentLimits.MaxPathAnchors} are allowed" : null;

    protected override void LateUpdate()
    {
        if (ReferenceEquals(reportedPath, bezierPath) && reportedVersion == bezierPath.version) return;
        reportedPath = bezierPath;
        reportedVersion = bezierPath.version;
        PathUpdated?.Invoke();
    }
}
