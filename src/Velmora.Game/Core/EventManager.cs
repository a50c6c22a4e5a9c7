namespace Velmora.Game.Core;

using Velmora.Engine.Objects;

/// <summary>
/// The application-wide event bus: events without payload by name, plus five typed buses. The generic
/// operations pick the typed bus from the type argument as written at the call, never from the payload's class:
/// bool, int, float, <see cref="Object"/> or any kind of it (game objects, transforms, components: the
/// scene-object bus), and <see cref="object"/> or string (the object bus). A Transform passed with P = object
/// therefore reaches object-bus listeners only; any other P is not supported.
/// </summary>
public sealed class EventManager : Singleton<EventManager>
{
    public sealed class BoolEventManager : CustomEventManager<BoolEventManager, bool> { }
    public sealed class IntEventManager : CustomEventManager<IntEventManager, int> { }
    public sealed class FloatEventManager : CustomEventManager<FloatEventManager, float> { }
    public sealed class SceneObjectEventManager : CustomEventManager<SceneObjectEventManager, Object> { }
    public sealed class ObjectEventManager : CustomEventManager<ObjectEventManager, object> { }

    private EventTable<GameEvent, Action>? _eventDictionary;

    protected override void Initialize() => _eventDictionary ??= new();

    private EventTable<GameEvent, Action> Events => _eventDictionary!;

    public bool HasEvent(string eventName) => Events.Contains(eventName);

    /// <summary>Listeners of every bus together; a number that grows from scene to scene means listeners outlive their objects.</summary>
    public int ListenerCount => Events.ListenerCount + BoolEventManager.Instance.ListenerCount + IntEventManager.Instance.ListenerCount
        + FloatEventManager.Instance.ListenerCount + SceneObjectEventManager.Instance.ListenerCount + ObjectEventManager.Instance.ListenerCount;

    public void StartListening(string eventName, Action listener) => Events.Add(eventName, listener);

    public void StopListening(string eventName, Action listener) => Events.Remove(eventName, listener);

    /// <summary>Calls the listeners of the name before returning; a name nobody subscribed does nothing.</summary>
    public void TriggerEvent(string eventName)
    {
        if (Events.TryGet(eventName, out GameEvent e)) e.Invoke();
    }

    public void StartListening<P>(string eventName, Action<P> listener) => BusFor<P>().StartListening(eventName, listener);

    public void StopListening<P>(string eventName, Action<P> listener) => BusFor<P>().StopListening(eventName, listener);

    public void TriggerEvent<P>(string eventName, P param) => BusFor<P>().TriggerEvent(eventName, param);

    /// <exception cref="NotSupportedException">P is none of the bus payload types.</exception>
    private static ITypedEventBus<P> BusFor<P>()
    {
        Type p = typeof(P);
        return p == typeof(bool) ? BoolEventManager.Instance.Narrowed<P>()
            : p == typeof(int) ? IntEventManager.Instance.Narrowed<P>()
            : p == typeof(float) ? FloatEventManager.Instance.Narrowed<P>()
            : typeof(Object).IsAssignableFrom(p) ? SceneObjectEventManager.Instance.Narrowed<P>()
            : p == typeof(object) || p == typeof(string) ? ObjectEventManager.Instance.Narrowed<P>()
            : throw new NotSupportedException(p.FullName + " is not suported");
    }
}
