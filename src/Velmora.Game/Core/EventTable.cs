namespace Velmora.Game.Core;

/// <summary>Events by name (exact, case-sensitive). An entry is made on the first subscription and never removed.</summary>
public sealed class EventTable<TEvent, TListener>
    where TEvent : ListenerList<TListener>, new()
    where TListener : Delegate
{
    private readonly Dictionary<string, TEvent> events = new(StringComparer.Ordinal);

    public bool Contains(string eventName) => events.ContainsKey(eventName);

    public int ListenerCount => events.Values.Sum(e => e.ListenerCount);

    public void Add(string eventName, TListener listener) => Add(eventName, listener, listener);

    /// <summary>Adds a call made on behalf of a listener of another delegate type (see <see cref="ListenerList{TListener}"/>).</summary>
    internal void Add(string eventName, TListener call, Delegate listener)
    {
        if (!events.TryGetValue(eventName, out TEvent? e))
        {
            e = new TEvent();
            events[eventName] = e;
        }
        e.AddListener(call, listener);
    }

    public void Remove(string eventName, Delegate listener)
    {
        if (events.TryGetValue(eventName, out TEvent? e)) e.RemoveListenerOf(listener);
    }

    public bool TryGet(string eventName, out TEvent e) => events.TryGetValue(eventName, out e!);
}
