namespace Velmora.Engine;

/// <summary>The physics simulation of one runtime.</summary>
public sealed class PhysicsWorld : IDisposable
{
    internal PhysicsWorld(EngineRuntime runtime, ProjectSettings project)
    {
        Runtime = runtime;
        Project = project;
    }

    internal EngineRuntime Runtime { get; }
    internal ProjectSettings Project { get; }

    /// <summary>One fixed step: the simulation, then collision, trigger and joint-break callbacks.</summary>
    internal void Step(float dt)
    {
    }

    public void Dispose()
    {
    }
}
