namespace Velmora.Game.Course;

using Velmora.Engine.Mathematics;
using Velmora.Engine.Objects;
using Velmora.Engine.Physics;
using Velmora.Engine.Runtime;

/// <summary>
/// Lays out an escalator from one step template and runs it. Local +Z is the direction of travel: steps rise from
/// one step below the entry floor, climb, level out at the top and, past the wrap point, go back behind the entry.
/// Steps that carry a rigid body are moved by their transforms in the physics step, so a pinned foot rides them;
/// the jump back behind the entry places them without a velocity, so nothing on them is thrown.
/// </summary>
public sealed class EscalatorBuilder : Behaviour
{
    internal GameObject? _stairPrefab = null;
    internal float _stairHeight = 0f;
    internal float _stairOffsetZ = 0f;
    internal int _numberOfStairs = 0;
    internal float _speed = 1f;
    internal bool _workOnAwake = false;
    [NonSerialized] private Transform[]? _stairs;
    [NonSerialized] private float _maxPositionY;
    [NonSerialized] internal float _maxPositionZ;

    /// <summary>The steps move only while true.</summary>
    public bool IsWorking { get; set; }

    /// <summary>The built steps, entry first (empty before building or without a template).</summary>
    public IReadOnlyList<Transform> Stairs => _stairs ?? [];

    protected override void Awake()
    {
        Build();
        if (_workOnAwake && _stairs is not null) IsWorking = true;
    }

    public void Build()
    {
        if (_stairPrefab == null) return;
        _maxPositionY = _stairHeight * Math.Max(0, _numberOfStairs - 2);
        _maxPositionZ = _stairOffsetZ * (_numberOfStairs + 1);
        _stairs = new Transform[_numberOfStairs + 2];
        for (int i = 0; i < _stairs.Length; i++)
        {
            Transform stair = Instantiate(_stairPrefab, transform).transform;
            float z = _stairOffsetZ * (i - 1);
            Place(stair, new Vector3(0f, GetLocalPositionY(z), z));
            _stairs[i] = stair;
        }
    }

    /// <summary>The height of a step at a distance along the escalator: hidden, flat entry, rising run, flat exit.</summary>
    public float GetLocalPositionY(float localPositionZ)
    {
        float h = _stairHeight, d = _stairOffsetZ;
        if (localPositionZ < -d / 2f) return -h;
        if (localPositionZ < d) return 0f;
        if (localPositionZ > _maxPositionZ - 2f * d) return _maxPositionY;
        return (localPositionZ / d - 1f) * h;
    }

    protected override void FixedUpdate()
    {
        if (!IsWorking || _stairs is null) return;
        foreach (Transform stair in _stairs)
        {
            if (stair == null) continue;
            Vector3 local = stair.localPosition;
            float z = local.z + _speed * Time.fixedDeltaTime;
            bool wraps = z >= _maxPositionZ;
            if (wraps) z = z % _stairOffsetZ - _stairOffsetZ;
            var next = new Vector3(local.x, GetLocalPositionY(z), z);
            if (wraps) Place(stair, next);
            else stair.localPosition = next;
        }
    }

    /// <summary>Puts a step somewhere new at once: a step with a body is placed, not moved, so it gets no velocity from the jump.</summary>
    private void Place(Transform stair, Vector3 localPosition)
    {
        Rigidbody? body = stair.GetComponent<Rigidbody>();
        if (body != null) body.position = transform.TransformPoint(localPosition);
        else stair.localPosition = localPosition;
    }
}
