namespace Velmora.Game.Services;

using Velmora.Engine.Logging;
using Velmora.Engine.Objects;
using Velmora.Engine.Platform;
using Velmora.Game.Core;

/// <summary>
/// The advertising façade. It starts the social SDK, which records one app activation per launch, and offers the
/// calls a scene would make to show an advertisement; none is shown: each show call logs the skip and reports
/// completion at once. The advertisement-event handlers only log; nothing registers them.
/// </summary>
public sealed class AdManager : Singleton<AdManager>
{
    public const string SEGMENT_KEY_REWARD_MODE = "RewardMode";

    public delegate void OnComplete();

    private OnComplete? _callback;
    private OnComplete? _interstitial_callback;

    /// <summary>Called once by the start-up hook.</summary>
    public void InitializeManager() => InitializePlugins();

    public void InitializePlugins()
    {
        SocialSdk social = Platform.SocialSdk;
        if (social.IsInitialized)
        {
            social.ActivateApp();
            return;
        }
        social.Init(InitCallback, OnHideGame);
        Log.Info("AdManager: social SDK initialization started");
    }

    /// <summary>The social SDK finished its initialisation.</summary>
    public void InitCallback()
    {
        SocialSdk social = Platform.SocialSdk;
        if (social.IsInitialized) social.ActivateApp();
        else Log.Warning("AdManager: failed to initialize the social SDK");
    }

    /// <summary>The social SDK covers or uncovers the game; the game needs to do nothing.</summary>
    public void OnHideGame(bool isGameShown) { }

    public void ShowRewardedVideo(OnComplete? callback)
    {
        _callback = callback;
        Log.Info("ShowRewardedVideo: skip showing rewarded video");
        _callback?.Invoke();
    }

    public void InitInterstitial(Component caller) => Log.Info("InitInterstitial");

    public void ShowInterstitial(Component caller, OnComplete? callback)
    {
        _interstitial_callback = callback;
        Log.Info("ShowInterstitial: skip showing interstitial");
        _interstitial_callback?.Invoke();
    }

    public void SetCallback() { }

    public void ResumePlugins(bool isPaused) { }

    public void RewardedVideoAdOpenedEvent() => Log.Info("RewardedVideoAdOpenedEvent");

    public void RewardedVideoAdClosedEvent() => Log.Info("RewardedVideoAdClosedEvent");

    public void RewardedVideoAvailabilityChangedEvent(bool available) { }

    public void RewardedVideoAdStartedEvent() => Log.Info("RewardedVideoAdStartedEvent");

    public void RewardedVideoAdEndedEvent() => Log.Info("RewardedVideoAdEndedEvent");

    public void InterstitialAdShowSucceededEvent() => Log.Info("InterstitialAdShowSucceededEvent");

    public void InterstitialAdClickedEvent() => Log.Info("InterstitialAdClickedEvent");

    public void InterstitialAdClosedEvent()
    {
        Log.Info("InterstitialAdClosedEvent");
        _interstitial_callback?.Invoke();
    }

    public void InterstitialAdReadyEvent() => Log.Info("InterstitialAdReadyEvent");

    public void InterstitialAdOpenedEvent() => Log.Info("InterstitialAdOpenedEvent");
}
