namespace Velmora.Game.Tests.Support;

using Velmora.Game.Core;

/// <summary>Counts how often events without payload are raised on the bus.</summary>
public sealed class EventCounter
{
    private readonly Dictionary<string, int> counts = new();

    public EventCounter(params string[] eventNames)
    {
        foreach (string name in eventNames)
        {
            counts[name] = 0;
            EventManager.Instance.StartListening(name, () => counts[name]++);
        }
    }

    public int this[string eventName] => counts[eventName];
}
