namespace Velmora.Engine.Platform;

/// <summary>The game's analytics SDK: initialising it records in the local usage-event sink that a session started.</summary>
public sealed class AnalyticsSdk
{
    public const string Source = "analytics-sdk";

    private readonly PlatformServices platform;

    internal AnalyticsSdk(PlatformServices platform) => this.platform = platform;

    public bool IsInitialized { get; private set; }

    /// <summary>Starts the SDK; a second call does nothing.</summary>
    public void Initialize()
    {
        if (IsInitialized) return;
        IsInitialized = true;
        platform.Record(Source, "initialize");
    }
}
