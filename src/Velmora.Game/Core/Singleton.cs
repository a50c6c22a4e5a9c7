namespace Velmora.Game.Core;

using Velmora.Engine.Runtime;

/// <summary>
/// A service created on first use: <see cref="Instance"/> returns the live instance, or finds one among the
/// runtime's objects, or creates one, and runs <see cref="SingletonBase.Initialize"/> on every such (re)acquisition.
/// The instance is kept per thread, since each thread runs its own runtime; an instance that was destroyed or
/// belongs to another runtime counts as none.
/// </summary>
public abstract class Singleton<T> : SingletonBase where T : Singleton<T>, new()
{
    [ThreadStatic] private static T? _instance;
    [ThreadStatic] private static EngineRuntime? _instanceRuntime;

    public static T Instance
    {
        get
        {
            EngineRuntime runtime = EngineRuntime.Current;
            if (_instance && ReferenceEquals(_instanceRuntime, runtime)) return _instance!;

            T? found = FindObjectOfType<T>();
            T instance = found != null ? found : CreateInstance<T>();
            _instance = instance;
            _instanceRuntime = runtime;
            instance.Initialize();
            return instance;
        }
    }
}
