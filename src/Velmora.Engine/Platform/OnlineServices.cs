namespace Velmora.Engine.Platform;

/// <summary>Options of the online services' start: the environment whose data the events join.</summary>
public sealed class InitializationOptions
{
    public string EnvironmentName { get; private set; } = "production";

    public InitializationOptions SetEnvironmentName(string environmentName)
    {
        EnvironmentName = environmentName;
        return this;
    }
}

public enum OnlineServicesState
{
    Uninitialized,
    Initializing,
    Initialized,
}

/// <summary>
/// The game's online services. The start is asynchronous: it completes in a later frame on the
/// main thread, with success, or with an error when <see cref="FailureReason"/> is set (as it would without a connection).
/// </summary>
public sealed class OnlineServices
{
    public const string Source = "online-services";

    private readonly PlatformServices platform;
    private Task? starting;

    internal OnlineServices(PlatformServices platform) => this.platform = platform;

    public OnlineServicesState State { get; private set; }

    /// <summary>The environment of the last start, or null before any.</summary>
    public string? EnvironmentName { get; private set; }

    /// <summary>When set, a start fails with this message.</summary>
    public string? FailureReason { get; set; }

    /// <summary>Starts the services; while a start is under way, returns that one. A failed start can be tried again.</summary>
    public Task InitializeAsync(InitializationOptions options)
    {
        if (starting is not null && State != OnlineServicesState.Uninitialized) return starting;
        State = OnlineServicesState.Initializing;
        EnvironmentName = options.EnvironmentName;
        platform.Record(Source, "initialize", new Dictionary<string, object> { ["environment"] = options.EnvironmentName });

        var completion = new TaskCompletionSource();
        platform.CompleteInLaterFrame(() =>
        {
            if (FailureReason is { } reason)
            {
                State = OnlineServicesState.Uninitialized;
                completion.SetException(new OnlineServicesException(reason));
            }
            else
            {
                State = OnlineServicesState.Initialized;
                completion.SetResult();
            }
        });
        starting = completion.Task;
        return starting;
    }
}

/// <summary>The online services could not start.</summary>
public sealed class OnlineServicesException(string message) : Exception(message);
