namespace Velmora.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>What the world holds: bodies (dynamic and static), the shape-id map, colliders, joints, and the library's own bodies.</summary>
    internal (int Bodies, int Shapes, int Colliders, int Joints, int LibraryBodies) Census()
    {
        int colliders = orphanColliders.Count;
        foreach (PhysicsBody b in rigidBodies) colliders += b.Colliders.Count;
        foreach (PhysicsBody b in staticBodies) colliders += b.Colliders.Count;
        // The library always keeps its own null body for attaching constraints to the world.
        return (rigidBodies.Count + staticBodies.Count, shapesById.Count, colliders, joints.Count + pendingJoints.Count, world.RigidBodies.Count - 1);
    }
}
