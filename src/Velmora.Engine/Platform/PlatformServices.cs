namespace Velmora.Engine.Platform;

using Velmora.Engine.Runtime;

/// <summary>
/// The game's SDKs and online services of one runtime, kept local: analytics events go to the
/// runtime's usage-event sink (analytics.jsonl in the data folder unless the options give another sink), and
/// initialisations complete in a later frame, on the main thread.
/// </summary>
public sealed class PlatformServices
{
    private readonly TimeState time;
    private readonly List<(int Frame, Action Completion)> pending = new();

    internal PlatformServices(TimeState time, IAnalyticsSink sink)
    {
        this.time = time;
        Sink = sink;
        AnalyticsSdk = new AnalyticsSdk(this);
        OnlineServices = new OnlineServices(this);
        OnlineAnalytics = new OnlineAnalytics(this);
        LegacyAnalytics = new LegacyAnalytics(this);
        SocialSdk = new SocialSdk(this);
    }

    public IAnalyticsSink Sink { get; }
    public AnalyticsSdk AnalyticsSdk { get; }
    public OnlineServices OnlineServices { get; }
    public OnlineAnalytics OnlineAnalytics { get; }
    public LegacyAnalytics LegacyAnalytics { get; }
    public SocialSdk SocialSdk { get; }

    internal bool Record(string source, string eventName, IReadOnlyDictionary<string, object>? parameters = null) =>
        Sink.Record(new AnalyticsEvent(DateTime.UtcNow, source, eventName, parameters ?? new Dictionary<string, object>()));

    /// <summary>Runs the completion in the next frame (the first frame when asked before it).</summary>
    internal void CompleteInLaterFrame(Action completion) => pending.Add((time.FrameCount + 1, completion));

    /// <summary>Runs the completions due by this frame; called once a frame on the main thread, after Update.</summary>
    internal void RunDueCompletions()
    {
        if (pending.Count == 0) return;
        var due = pending.Where(p => p.Frame <= time.FrameCount).ToArray();
        pending.RemoveAll(p => p.Frame <= time.FrameCount);
        foreach ((_, Action completion) in due) Lifecycle.Invoke(completion);
    }
}

/// <summary>The game's SDKs and online services of the runtime current on this thread, for game code.</summary>
public static class Platform
{
    private static PlatformServices Services => EngineRuntime.Current.Platform;

    public static AnalyticsSdk AnalyticsSdk => Services.AnalyticsSdk;
    public static OnlineServices OnlineServices => Services.OnlineServices;
    public static OnlineAnalytics OnlineAnalytics => Services.OnlineAnalytics;
    public static LegacyAnalytics LegacyAnalytics => Services.LegacyAnalytics;
    public static SocialSdk SocialSdk => Services.SocialSdk;
}
