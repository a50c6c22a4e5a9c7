namespace Velmora.Game.Course;

using Velmora.Engine.Geometry;
using Velmora.Engine.Physics;

/// <summary>
/// A road built along a bezier path that the feet can stand on: each time the road mesh is rebuilt, the mesh collider
/// below this object gets the new mesh. The collider is the first mesh collider on this object or below it, or, when
/// there is none, one added to the first child (which should also hold the generated mesh and the kinematic body).
/// </summary>
public sealed class RunRoadMeshCreator : RoadMeshGenerator
{
    [NonSerialized] private MeshCollider? _meshCollider;

    protected override void PathUpdated()
    {
        base.PathUpdated();
        AssignMeshCollider();
    }

    public void AssignMeshCollider()
    {
        if (_meshCollider == null)
        {
            if (transform.childCount == 0) return;
            _meshCollider = GetComponentInChildren<MeshCollider>();
            if (_meshCollider == null) _meshCollider = transform.GetChild(0).gameObject.AddComponent<MeshCollider>();
        }
        _meshCollider.sharedMesh = roadMesh;
    }
}
