namespace Velmora.Engine.Platform;

/// <summary>The analytics of the game's online services: custom events by name with their parameters, kept in the local usage-event sink.</summary>
public sealed class OnlineAnalytics
{
    public const string Source = "online-analytics";

    private readonly PlatformServices platform;

    internal OnlineAnalytics(PlatformServices platform) => this.platform = platform;

    public void CustomData(string eventName, IDictionary<string, object> parameters) =>
        platform.Record(Source, eventName, new Dictionary<string, object>(parameters));
}
