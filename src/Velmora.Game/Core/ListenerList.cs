namespace Velmora.Game.Core;

/// <summary>
/// The listeners of one event, called in the order they were added. A listener is identified by its receiving
/// object and method, so a freshly made delegate for the same pair removes the one added earlier (every copy of it).
/// Listeners may add or remove listeners while being called; that takes effect at the next call.
/// </summary>
public abstract class ListenerList<TListener> where TListener : Delegate
{
    private readonly List<(TListener Call, Delegate Listener)> listeners = new();
    private TListener[]? snapshot;

    public void AddListener(TListener listener) => AddListener(listener, listener);

    public void RemoveListener(TListener listener) => RemoveListenerOf(listener);

    /// <summary>Adds a call made on behalf of a listener of another delegate type; removing that listener removes the call.</summary>
    internal void AddListener(TListener call, Delegate listener)
    {
        ArgumentNullException.ThrowIfNull(call);
        ArgumentNullException.ThrowIfNull(listener);
        listeners.Add((call, listener));
        snapshot = null;
    }

    internal void RemoveListenerOf(Delegate listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        if (listeners.RemoveAll(l => IsSameListener(l.Listener, listener)) > 0) snapshot = null;
    }

    public int ListenerCount => listeners.Count;

    /// <summary>The listeners as they were when the call began.</summary>
    protected TListener[] Listeners => snapshot ??= listeners.Select(l => l.Call).ToArray();

    private static bool IsSameListener(Delegate a, Delegate b) => ReferenceEquals(a.Target, b.Target) && a.Method == b.Method;
}

/// <summary>An event without payload.</summary>
public class GameEvent : ListenerList<Action>
{
    public void Invoke()
    {
        foreach (Action listener in Listeners) listener();
    }
}

/// <summary>An event with one payload.</summary>
public class GameEvent<T0> : ListenerList<Action<T0>>
{
    public void Invoke(T0 arg0)
    {
        foreach (Action<T0> listener in Listeners) listener(arg0);
    }
}

/// <summary>An event with two arguments, as the services' change and load events are.</summary>
public class GameEvent<T0, T1> : ListenerList<Action<T0, T1>>
{
    public void Invoke(T0 arg0, T1 arg1)
    {
        foreach (Action<T0, T1> listener in Listeners) listener(arg0, arg1);
    }
}

/// <summary>The setter of an observed value: stores a different value and raises (new, previous); an equal value does nothing.</summary>
public static class ValueChange
{
    public static void Set<T>(ref T field, T value, GameEvent<T, T> changed)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        T previous = field;
        field = value;
        changed.Invoke(value, previous);
    }
}
