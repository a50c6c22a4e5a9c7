namespace Velmora.Game.Core;

using Velmora.Engine.Objects;

/// <summary>Base of the application-wide services: scene-independent objects that live until the process ends.</summary>
public abstract class SingletonBase : ServiceObject
{
    /// <summary>The service's set-up; <see cref="Singleton{T}.Instance"/> runs it each time it (re)acquires the service.</summary>
    protected virtual void Initialize() { }
}
