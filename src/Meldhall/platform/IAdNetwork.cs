namespace TBUtilities;

/// <summary>
/// An advertising network: banners, interstitials and one shared rewarded-video object. Calls are made
/// on the game loop; the ads' callbacks arrive on the network's own worker threads, so a listener must
/// not touch the game directly.
/// </summary>
public interface IAdNetwork
{
    void Initialize(string appId);

    /// <summary>A banner of the standard size at <paramref name="position"/>; it shows once it has loaded.</summary>
    IAdBanner CreateBanner(string unitId, TBAdPosition position);

    IAdInterstitial CreateInterstitial(string unitId);

    /// <summary>The network's one rewarded-video object, reused for every video.</summary>
    IAdRewardedVideo RewardedVideo { get; }
}
