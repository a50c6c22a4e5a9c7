namespace Velmora.Engine;

/// <summary>Deep copies of game objects and components.</summary>
internal sealed class ObjectCloner
{
    private readonly EngineRuntime runtime;

    public ObjectCloner(EngineRuntime runtime) => this.runtime = runtime;

    public T Clone<T>(T original, Transform? parent, bool worldSpace, Vector3? position, Quaternion? rotation) where T : Object
    {
        _ = runtime;
        throw new NotSupportedException("Copying objects is not available yet.");
    }
}
