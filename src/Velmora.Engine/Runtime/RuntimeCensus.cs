namespace Velmora.Engine.Runtime;

/// <summary>
/// How many things a runtime holds registered at one moment: physics bodies, shapes, colliders and joints, the
/// physics library's bodies, running routines and tweens, and scene-load listeners. Counts that climb from one
/// scene load to the next mean that an unloaded scene is kept alive.
/// </summary>
public readonly record struct RuntimeCensus(int Bodies, int Shapes, int Colliders, int Joints, int LibraryBodies, int Routines, int Tweens, int SceneLoadListeners)
{
    public static RuntimeCensus Of(EngineRuntime runtime)
    {
        (int bodies, int shapes, int colliders, int joints, int libraryBodies) = runtime.Physics.Census();
        return new RuntimeCensus(bodies, shapes, colliders, joints, libraryBodies, runtime.Coroutines.Count, runtime.Tweens.Count, runtime.Scenes.SceneLoadedListenerCount);
    }
}
