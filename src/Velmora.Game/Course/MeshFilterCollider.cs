namespace Velmora.Game.Course;

using Velmora.Engine.Objects;
using Velmora.Engine.Physics;
using Velmora.Engine.Rendering;

/// <summary>Gives the mesh collider on this object whatever mesh the mesh filter here holds, whenever that changes.</summary>
public sealed class MeshFilterCollider : Behaviour
{
    [NonSerialized] private MeshFilter? _filter;
    [NonSerialized] private MeshCollider? _collider;

    protected override void Awake()
    {
        _filter = GetComponent<MeshFilter>();
        _collider = GetComponent<MeshCollider>();
    }

    protected override void LateUpdate()
    {
        if (!_filter || !_collider) return;
        Mesh? mesh = _filter!.sharedMesh;
        if (!ReferenceEquals(_collider!.sharedMesh, mesh)) _collider.sharedMesh = mesh;
    }
}
