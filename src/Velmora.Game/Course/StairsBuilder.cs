namespace Velmora.Game.Course;

using Velmora.Engine.Mathematics;
using Velmora.Engine.Objects;
using Velmora.Engine.Physics;

/// <summary>
/// Lays out a fixed flight of stairs from one step template at creation: step i stands one rise above the last and one
/// run further along local +Z, and turns about the vertical through the pivot by the turn per step times i (a
/// descending flight, with a rise of zero or less, one turn further), so a turn per step winds the flight.
/// </summary>
public sealed class StairsBuilder : Behaviour
{
    internal GameObject? _stairPrefab = null;
    internal Vector3 _axisOrigin = Vector3.zero;
    internal float _stairHeight = 0f;
    internal float _stairOffsetZ = 0f;
    internal float _deltaAngle = 0f;
    public int numberOfStairs;

    protected override void Awake() => Build();

    /// <summary>A step with a body is placed where its transform now is, so it gets no velocity from being laid out.</summary>
    private static void PlaceBody(Transform stair)
    {
        Rigidbody? body = stair.GetComponent<Rigidbody>();
        if (body == null) return;
        // Each setter places the whole pose, so both are read first.
        (Vector3 position, Quaternion rotation) = (stair.position, stair.rotation);
        body.rotation = rotation;
        body.position = position;
    }

    public void Build()
    {
        if (_stairPrefab == null) return;
        Vector3 pivot = transform.TransformPoint(_axisOrigin);
        int k = _stairHeight <= 0f ? 1 : 0;
        for (int i = 0; i < numberOfStairs; i++)
        {
            Transform stair = Instantiate(_stairPrefab, transform).transform;
            stair.localPosition = new Vector3(0f, _stairHeight * (i + 1), _stairOffsetZ * i);
            stair.RotateAround(pivot, Vector3.up, _deltaAngle * (i + k));
            PlaceBody(stair);
        }
    }
}
