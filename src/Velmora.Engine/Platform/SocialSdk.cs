namespace Velmora.Engine.Platform;

using Velmora.Engine.Logging;

/// <summary>
/// The game's social SDK, which records app activations in the local usage-event sink. Initialisation completes in a later frame and then
/// calls its completion; it fails (the SDK stays uninitialised) when <see cref="FailsToInitialize"/> is set.
/// It never draws over the game, so it never calls the hide-game callback.
/// </summary>
public sealed class SocialSdk
{
    public const string Source = "social-sdk";

    private readonly PlatformServices platform;

    internal SocialSdk(PlatformServices platform) => this.platform = platform;

    public bool IsInitialized { get; private set; }

    /// <summary>When set, initialisation completes without initialising, as it would without a connection.</summary>
    public bool FailsToInitialize { get; set; }

    /// <summary>Starts the SDK; the completion runs in a later frame.</summary>
    public void Init(Action onInitComplete, Action<bool> onHideGame)
    {
        ArgumentNullException.ThrowIfNull(onInitComplete);
        ArgumentNullException.ThrowIfNull(onHideGame);
        platform.CompleteInLaterFrame(() =>
        {
            if (!FailsToInitialize) IsInitialized = true;
            onInitComplete();
        });
    }

    /// <summary>Records that the app was activated; only an initialised SDK can.</summary>
    public void ActivateApp()
    {
        if (!IsInitialized)
        {
            Log.Error("Social SDK: ActivateApp was called before the SDK was initialized; nothing was recorded.");
            return;
        }
        platform.Record(Source, "activateApp");
    }
}
