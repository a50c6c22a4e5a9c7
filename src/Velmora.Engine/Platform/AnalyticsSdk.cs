namespace Velmora.Engine.Platform;

/// <summary>Stand-in of the third-party analytics SDK: initialising it records that a session started.</summary>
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
