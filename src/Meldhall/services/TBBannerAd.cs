using Meldhall.Engine;

namespace TBController;

/// <summary>
/// Placed on a screen that wants the banner shown or hidden while it is active. When the screen goes,
/// the visibility that was in force when it appeared comes back.
/// </summary>
public class TBBannerAd : Component
{
    private bool bannerVisible;
    private bool applied;

    public TBBannerAdState Visibility { get; set; } = TBBannerAdState.Visible;

    protected override void OnEnable()
    {
        EventManager.StartListening(TBAdController.BannerDidLoadEvent, BannerDidLoad);
        var ads = TBAdController.Instance;
        bannerVisible = ads.IsBannerVisible;
        applied = true;
        ads.SetBannerVisible(Visibility == TBBannerAdState.Visible);
        Log.Warning($"TBBannerAd: {Name} sets the banner {Visibility}");
    }

    protected override void OnDisable() => Restore();

    protected override void OnDestroy() => Restore();

    private void Restore()
    {
        EventManager.StopListening(TBAdController.BannerDidLoadEvent, BannerDidLoad);
        // Disabling and then destroying a screen must restore once, not twice.
        if (!applied) return;
        applied = false;
        TBAdController.Instance.SetBannerVisible(bannerVisible);
        Log.Warning($"TBBannerAd: {Name} restores the banner {(bannerVisible ? TBBannerAdState.Visible : TBBannerAdState.Hidden)}");
    }

    // A banner that finishes loading after the screen appeared obeys the screen.
    private void BannerDidLoad() => TBAdController.Instance.SetBannerVisible(Visibility == TBBannerAdState.Visible);
}
