namespace Velmora.Engine.Platform;
/// <summary>One recorded analytics event: when, which component sent it, its name and its parameters.</summary>
public sealed record AnalyticsEvent(DateTime Time, string Source, string Name, IReadOnlyDictionary<string, object> Parameters);

/// <summary>Where the platform's analytics components put their events.</summary>
public interface IAnalyticsSink
{
    /// <summary>Keeps the event; false when it could not be kept. Never throws.</summary>
    bool Record(AnalyticsEvent analyticsEvent);
}

/// <summary>Keeps events in memory, for tests.</summary>
public sealed class MemoryAnalyticsSink : IAnalyticsSink
{
    private readonly List<AnalyticsEvent> events = new();

    public IReadOnlyList<AnalyticsEvent> Events
    {
        get { lock (events) return events.ToArray(); }
    }

    public bool Record(AnalyticsEvent analyticsEvent)
    {
        lock (events) events.Add(analyticsEvent);
        return true;
    }
}
