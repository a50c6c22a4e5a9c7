namespace Velmora.Engine.Objects;

using Velmora.Engine.Logging;

/// <summary>
/// A scene-independent object for application-wide services: no transform, not part of any scene,
/// untouched by scene loads. It gets OnDestroy when destroyed and when the runtime shuts down.
/// </summary>
public abstract class ServiceObject : Object
{
    protected ServiceObject()
    {
        name = GetType().Name;
        Runtime.RegisterService(this);
    }

    /// <summary>Creates a live service object of the type.</summary>
    public static T CreateInstance<T>() where T : ServiceObject, new() => new T();

    protected virtual void OnDestroy() { }

    internal void DestroyService()
    {
        if (IsDestroyed) return;
        try { OnDestroy(); }
        catch (Exception e) { Log.Exception(e); }
        MarkDestroyed();
        Runtime.UnregisterService(this);
    }
}
