namespace Velmora.Engine.Platform;

public enum AnalyticsResult
{
    Ok,
    NotRecorded,
}

/// <summary>The game's older analytics facility: custom events by name go to the local usage-event sink.</summary>
public sealed class LegacyAnalytics
{
    public const string Source = "legacy-analytics";

    private readonly PlatformServices platform;

    internal LegacyAnalytics(PlatformServices platform) => this.platform = platform;

    public AnalyticsResult CustomEvent(string eventName, IDictionary<string, object> parameters) =>
        platform.Record(Source, eventName, new Dictionary<string, object>(parameters)) ? AnalyticsResult.Ok : AnalyticsResult.NotRecorded;
}
