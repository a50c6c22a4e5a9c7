namespace Velmora.Game.Core;

/// <summary>A bus whose events carry one payload of type <typeparamref name="S"/>.</summary>
public interface ITypedEventBus<S>
{
    void StartListening(string eventName, Action<S> listener);
    void StopListening(string eventName, Action<S> listener);
    void TriggerEvent(string eventName, S param);
}

/// <summary>Base of the typed buses: a service with its own name-to-event table, separate from every other bus.</summary>
public abstract class CustomEventManager<T, S> : Singleton<T>, ITypedEventBus<S> where T : CustomEventManager<T, S>, new()
{
    public sealed class CustomEvent : GameEvent<S> { }

    private EventTable<CustomEvent, Action<S>>? _eventDictionary;

    protected override void Initialize() => _eventDictionary ??= new();

    private EventTable<CustomEvent, Action<S>> Events => _eventDictionary!;

    public bool HasEvent(string eventName) => Events.Contains(eventName);

    public int ListenerCount => Events.ListenerCount;

    public void StartListening(string eventName, Action<S> listener) => Events.Add(eventName, listener);

    public void StopListening(string eventName, Action<S> listener) => Events.Remove(eventName, listener);

    /// <summary>Calls the listeners of the name with the payload before returning; a name nobody subscribed does nothing.</summary>
    public void TriggerEvent(string eventName, S param)
    {
        if (Events.TryGet(eventName, out CustomEvent e)) e.Invoke(param);
    }

    /// <summary>
    /// This bus for listeners and raisers of payload type <typeparamref name="P"/>: itself when that is its own
    /// payload type, else a view for a narrower one (a game object or a component on the scene-object bus, a string
    /// on the object bus). A listener of the view hears the raises whose payload is a P or null, and a fresh
    /// delegate for the same object and method removes it.
    /// </summary>
    internal ITypedEventBus<P> Narrowed<P>() => this as ITypedEventBus<P> ?? new NarrowedBus<P>(this);

    private sealed class NarrowedBus<P>(CustomEventManager<T, S> bus) : ITypedEventBus<P>
    {
        public void StartListening(string eventName, Action<P> listener) =>
            bus.Events.Add(eventName, payload => { if (payload is null or P) listener((P)(object?)payload!); }, listener);

        public void StopListening(string eventName, Action<P> listener) => bus.Events.Remove(eventName, listener);

        public void TriggerEvent(string eventName, P param) => bus.TriggerEvent(eventName, (S)(object?)param!);
    }
}
