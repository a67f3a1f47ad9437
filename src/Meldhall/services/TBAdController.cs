using Meldhall.Engine;
using Meldhall.Engine.Audio;
using TBUtilities;

namespace TBController;

/// <summary>
/// Owns the three kinds of ad: a banner at the bottom, an interstitial offered between games and a
/// rewarded video in the menu. The network calls back from its own threads; those callbacks only
/// queue work on the dispatcher (or set the one plain flag), and everything else happens on the game
/// loop, where the outcomes are raised as untyped events.
/// </summary>
public class TBAdController
{
    public const string BannerDidLoadEvent = "TBAdBannerDidLoadEvent";
    public const string InterstitialDidCloseEvent = "TBAdInterstitialDidCloseEvent";
    public const string RewardVideoAdRewardedEvent = "TBAdRewardVideoAdRewardedEvent";
    public const string RewardVideoAdDidCloseEvent = "TBAdRewardVideoAdDidCloseEvent";

    private readonly IAdNetwork? network;
    private IAdInterstitial? interstitial;
    private IAdBanner? bannerView;
    private IAdRewardedVideo? rewardVideo;
    private string appID = "";
    private string interstitialUnitID = "";
    private string bannerUnitID = "";
    private string rewardVideoUnitID = "";
    // Written from the network's threads; read on the loop.
    private volatile bool rewardVideoAdLoaded;
    private bool bannerVisible;
    // Taken on the loop: the network's threads carry no host to find it by.
    private readonly TBDispatcher? dispatcher;

    private TBAdController()
    {
        interstitial = null;
        bannerView = null;
        rewardVideo = null;
        rewardVideoAdLoaded = false;
        bannerVisible = true;
        UpdateAdUnits();
        network = TBPlatformServices.AdNetwork;
        network?.Initialize(appID);
        dispatcher = TBDispatcher.Instance;
    }

    /// <summary>The shared controller, created on first use on the game loop.</summary>
    public static TBAdController Instance => PerHost.Get(static () => new TBAdController());

    /// <summary>The menu's background music, kept here so it outlives scene changes.</summary>
    public AudioSource? BackgroundMusic { get; set; }

    public bool IsBannerVisible => bannerVisible;

    public bool IsRewardVideoAvailable => rewardVideo is not null && rewardVideo.IsLoaded;

    /// <summary>Whether the last rewarded video has loaded and not been used yet.</summary>
    public bool RewardVideoAdLoaded => rewardVideoAdLoaded;

    /// <summary>Our house ads need one identifier per kind; they name the kind, nothing secret.</summary>
    private void UpdateAdUnits()
    {
        appID = "meldhall-house";
        interstitialUnitID = "meldhall-house-interstitial";
        bannerUnitID = "meldhall-house-banner";
        rewardVideoUnitID = "meldhall-house-rewarded";
    }

    // ---- requests ----

    /// <summary>Replaces any banner with a new one at the bottom and starts loading it.</summary>
    public void RequestBanner()
    {
        if (network is null) return;
        bannerView?.Destroy();
        var banner = network.CreateBanner(bannerUnitID, TBAdPosition.Bottom);
        bannerView = banner;
        banner.Loaded += () => BannerAdDidLoad(banner);
        banner.FailedToLoad += error => BannerAdFailedToLoad(banner, error);
        banner.Load();
    }

    /// <summary>Starts loading an interstitial unless one exists already.</summary>
    public void RequestInterstitial()
    {
        if (network is null || interstitial is not null) return;
        var ad = network.CreateInterstitial(interstitialUnitID);
        interstitial = ad;
        ad.Closed += () => AdDidClose(ad);
        ad.FailedToLoad += error => AdFailedToLoad(ad, error);
        ad.Load();
    }

    /// <summary>Subscribes to the shared video on first use, then loads one unless one is ready.</summary>
    public void RequestRewardVideo()
    {
        if (network is null) return;
        if (rewardVideo is null)
        {
            rewardVideo = network.RewardedVideo;
            rewardVideo.Loaded += RewardVideoAdDidLoad;
            rewardVideo.Closed += RewardVideoAdDidClose;
            rewardVideo.FailedToLoad += RewardVideoAdFailedToLoad;
            rewardVideo.Rewarded += RewardVideoAdRewarded;
        }
        if (!rewardVideoAdLoaded) rewardVideo.Load(rewardVideoUnitID);
    }

    // ---- showing ----

    public void SetBannerVisible(bool visible)
    {
        if (bannerView is null) return;
        if (visible) bannerView.Show();
        else bannerView.Hide();
        bannerVisible = visible;
    }

    /// <summary>
    /// Shows the interstitial when one has loaded and this game is due: with an interval N above 1,
    /// only when the games since the last ad are a multiple of N. False when nothing was shown.
    /// </summary>
    public bool DisplayInterstitial()
    {
        if (interstitial is null)
        {
            RequestInterstitial();
            return false;
        }
        if (!interstitial.IsLoaded) return false;
        var interval = TBRemoteSettings.InterstitialAdInterval;
        var games = TBPreferences.GamesPlayedSinceLastAd;
        if (interval > 1 && games % interval != 0) return false;
        interstitial.Show();
        return true;
    }

    public bool DisplayRewardVideo()
    {
        if (rewardVideo is null)
        {
            RequestRewardVideo();
            return false;
        }
        if (!rewardVideo.IsLoaded) return false;
        rewardVideo.Show();
        return true;
    }

    // ---- network callbacks (worker threads) ----

    private void OnLoop(Action action)
    {
        if (dispatcher is { IsDestroyed: false }) dispatcher.PerformActionOnMainThread(action);
    }

    private void AdDidClose(IAdInterstitial ad) => OnLoop(() =>
    {
        TBPreferences.GamesPlayedSinceLastAd = 0;
        if (interstitial == ad)
        {
            ad.Destroy();
            interstitial = null;
        }
        RequestInterstitial();
        EventManager.TriggerEvent(InterstitialDidCloseEvent);
        bannerView?.SetPosition(TBAdPosition.Bottom);
    });

    // A late failure of an ad already replaced must not take the new one with it.
    private void AdFailedToLoad(IAdInterstitial ad, string error) => OnLoop(() =>
    {
        if (interstitial != ad) return;
        ad.Destroy();
        interstitial = null;
    });

    private void BannerAdFailedToLoad(IAdBanner banner, string error) => OnLoop(() =>
    {
        if (bannerView != banner) return;
        banner.Destroy();
        bannerView = null;
    });

    private void BannerAdDidLoad(IAdBanner banner) => OnLoop(() =>
    {
        if (bannerView != banner) return;
        EventManager.TriggerEvent(BannerDidLoadEvent);
    });

    private void RewardVideoAdDidLoad() => rewardVideoAdLoaded = true;

    private void RewardVideoAdFailedToLoad(string error) => rewardVideoAdLoaded = false;

    private void RewardVideoAdDidClose() => OnLoop(() =>
    {
        rewardVideoAdLoaded = false;
        EventManager.TriggerEvent(RewardVideoAdDidCloseEvent);
        RequestRewardVideo();
        bannerView?.SetPosition(TBAdPosition.Bottom);
    });

    private void RewardVideoAdRewarded(TBAdReward reward) => OnLoop(() =>
    {
        rewardVideoAdLoaded = false;
        EventManager.TriggerEvent(RewardVideoAdRewardedEvent);
        RequestRewardVideo();
    });
}
