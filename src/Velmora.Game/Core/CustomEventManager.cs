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
}
