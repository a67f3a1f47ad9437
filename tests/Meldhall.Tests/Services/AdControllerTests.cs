/*
 * Checks when TBAdController requests, shows, drops and replaces interstitials, banners and
 * rewarded videos, and on which thread its events arrive. The constructor puts a fake network into
 * the host's services and listens to four controller events; each test then calls game.Configure
 * before it uses Ads. A test plays the network's side with CompleteLoad, FailLoad or Close, and
 * hands the result to game.Settle so that the callback is dealt with before the asserts. Where the
 * frame itself matters, game.Finish and RunFrames take the place of Settle.
 */
using Meldhall.Engine;
using TBController;
using TBUtilities;

namespace Meldhall.Tests.Services;

/// <summary>The ad controller against a network whose callbacks come from worker threads when the test says.</summary>
public class AdControllerTests : IDisposable
{
    private readonly GameServicesFixture game = new();
    private readonly TBFakeAdNetwork network = new();
    /// <summary>
    /// Filled by the event handlers with the thread they ran on, so a test can compare it with
    /// game.LoopThread.
    /// </summary>
    private readonly List<(string Event, int Thread)> heard = new();

    public AdControllerTests()
    {
        game.Host.Services.Set<IAdNetwork>(network);
        // The loop variable is new on each pass, so each handler records its own event name.
        foreach (var name in new[] { TBAdController.InterstitialDidCloseEvent, TBAdController.BannerDidLoadEvent,
                     TBAdController.RewardVideoAdDidCloseEvent, TBAdController.RewardVideoAdRewardedEvent })
            EventManager.StartListening(name, () => heard.Add((name, Environment.CurrentManagedThreadId)));
    }

    public void Dispose() => game.Dispose();

    private static TBAdController Ads => TBAdController.Instance;

    [Fact]
    public void TheFirstAskForAnInterstitialOnlyRequestsOne()
    {
        game.Configure();

        Assert.False(Ads.DisplayInterstitial());
        // This ask finds the first request still loading and must not start a second one, which
        // the single interstitial below proves.
        Assert.False(Ads.DisplayInterstitial());

        var ad = Assert.Single(network.Interstitials);
        Assert.Equal(1, ad.Loads);
        game.Settle(ad.CompleteLoad());
        Assert.True(Ads.DisplayInterstitial());
        Assert.Equal(1, ad.Shows);
    }

    [Theory]
    // interval, games finished before each ask -> whether each ask shows the ad
    [InlineData(3, new[] { false, false, true, false, false, true })]
    [InlineData(2, new[] { false, true, false, true })]
    [InlineData(1, new[] { true, true, true })]
    [InlineData(0, new[] { true, true })]
    public void AnInterstitialIsShownOnTheGamesTheIntervalSaysAndTheCountRestartsWhenItCloses(int interval, bool[] shown)
    {
        game.Settings.Set("InterstitialAdInterval", interval.ToString());
        game.Configure();
        // Requested and loaded ahead of the loop, because an ask without a loaded ad returns false
        // whatever the interval is, and the rows for 1 and 0 expect true at once.
        Ads.RequestInterstitial();
        game.Settle(network.LastInterstitial!.CompleteLoad());

        var outcomes = new List<bool>();
        var counts = new List<int>();
        foreach (var _ in shown)
        {
            // One finished game per ask. With interval 3 the count goes 1, 2, 3, the third ask
            // shows the ad, closing it resets the count to 0, and the next three games repeat the
            // pattern.
            TBPreferences.GameDidFinish(false);
            counts.Add(TBPreferences.GamesPlayedSinceLastAd);
            var showed = Ads.DisplayInterstitial();
            outcomes.Add(showed);
            if (!showed) continue;

            // Held in a local because closing makes the controller request a replacement, after
            // which LastInterstitial is the new ad and no longer the one to check for Destroyed.
            var ad = network.LastInterstitial!;
            game.Settle(ad.Close());
            Assert.Equal(0, TBPreferences.GamesPlayedSinceLastAd);
            Assert.True(ad.Destroyed);
            // The next one is already on its way.
            game.Settle(network.LastInterstitial!.CompleteLoad());
        }

        Assert.Equal(shown, outcomes);
        // One close event per ad shown: the row for interval 3 expects two.
        Assert.Equal(shown.Count(s => s), heard.Count(h => h.Event == TBAdController.InterstitialDidCloseEvent));
        Assert.All(heard, h => Assert.Equal(game.LoopThread, h.Thread));
    }

    [Fact]
    public void AClosedInterstitialPutsTheBannerBackAtTheBottom()
    {
        game.Configure();
        Ads.RequestBanner();
        Ads.RequestInterstitial();
        game.Settle(network.LastInterstitial!.CompleteLoad());

        Assert.True(Ads.DisplayInterstitial());
        game.Settle(network.LastInterstitial!.Close());

        // The list holds a single entry, so the position is set once, by the close and not by the
        // request.
        Assert.Equal(new[] { TBAdPosition.Bottom }, network.LastBanner!.PositionsSet);
        // The second interstitial is the replacement requested when the first one closed.
        Assert.Equal(2, network.Interstitials.Count);
    }

    [Fact]
    public void AnInterstitialThatFailsToLoadIsDroppedAndTheNextAskRequestsAnother()
    {
        game.Configure();
        Ads.RequestInterstitial();
        var failed = network.LastInterstitial!;

        game.Settle(failed.FailLoad());
        Assert.True(failed.Destroyed);
        // False because this ask only starts a new request; nothing is loaded yet.
        Assert.False(Ads.DisplayInterstitial());

        Assert.Equal(2, network.Interstitials.Count);
        Assert.Empty(heard);
    }

    [Fact]
    public void ALateFailureOfAReplacedBannerLeavesTheNewOne()
    {
        game.Configure();
        Ads.RequestBanner();
        // Kept because the second request makes LastBanner point at the new banner.
        var first = network.LastBanner!;
        Ads.RequestBanner();
        var second = network.LastBanner!;

        // The failure arrives when its banner is no longer the current one. A controller that
        // dropped its current banner on any failure would lose the second, and the hide below
        // would not reach it.
        game.Settle(first.FailLoad());
        Ads.SetBannerVisible(false);

        Assert.True(first.Destroyed);
        Assert.False(second.Destroyed);
        Assert.False(second.Visible);
        Assert.False(Ads.IsBannerVisible);
    }

    [Fact]
    public void ABannerThatFailedIsForgottenSoVisibilityChangesNothing()
    {
        game.Configure();
        Ads.RequestBanner();
        game.Settle(network.LastBanner!.FailLoad());

        Ads.SetBannerVisible(false);

        Assert.True(Ads.IsBannerVisible);
        // Null means that no visibility was ever passed to the failed banner, so the call stopped
        // in the controller.
        Assert.Null(network.LastBanner!.Visible);
    }

    [Fact]
    public void ARewardedVideoIsShownOnlyOnceLoadedAndIsLoadedAgainAfterItCloses()
    {
        game.Configure();

        Assert.False(Ads.DisplayRewardVideo());
        var video = network.Video!;
        Assert.Single(video.LoadRequests);
        // Asked while the first load is still running: it shows nothing, and the count checked
        // after loading proves that it added no load request.
        Assert.False(Ads.DisplayRewardVideo());

        game.Settle(video.CompleteLoad());
        Assert.True(Ads.IsRewardVideoAvailable);
        // Already loaded: asking again loads nothing more.
        Ads.RequestRewardVideo();
        Assert.Single(video.LoadRequests);
        Assert.True(Ads.DisplayRewardVideo());

        game.Settle(video.Close());

        // Only the close event is heard, since the video was closed without granting a reward.
        Assert.Equal(new[] { TBAdController.RewardVideoAdDidCloseEvent }, heard.Select(h => h.Event));
        // Both loads are on the same video object, unlike interstitials, where a new ad replaces
        // the closed one.
        Assert.Equal(2, video.LoadRequests.Count);
        Assert.False(Ads.RewardVideoAdLoaded);
    }

    [Fact]
    public void AFailedVideoLeavesNothingToShow()
    {
        game.Configure();
        Ads.RequestRewardVideo();
        game.Settle(network.Video!.CompleteLoad());
        Assert.True(Ads.RewardVideoAdLoaded);

        // A failure that comes after a successful load must clear the loaded state too.
        game.Settle(network.Video.FailLoad());

        Assert.False(Ads.RewardVideoAdLoaded);
        Assert.False(Ads.DisplayRewardVideo());
    }

    [Fact]
    public void CallbacksReachTheGameOnlyOnTheNextFrameOfTheLoop()
    {
        game.Configure();
        Ads.RequestBanner();

        // Finish completes the network's callback without running a frame, so the event is still
        // waiting when heard is checked.
        game.Finish(network.LastBanner!.CompleteLoad());
        Assert.Empty(heard);
        game.Host.RunFrames(1);

        Assert.Equal((TBAdController.BannerDidLoadEvent, game.LoopThread), Assert.Single(heard));
    }

    [Fact]
    public void WithoutANetworkNothingIsShownAndNothingBreaks()
    {
        // Undoes the constructor's registration, and does so before Configure so that the
        // controller never meets a network.
        game.Host.Services.Remove<IAdNetwork>();
        game.Configure();

        Ads.RequestBanner();
        Ads.SetBannerVisible(false);

        Assert.False(Ads.DisplayInterstitial());
        Assert.False(Ads.DisplayRewardVideo());
        // With no banner to hide, the call above leaves the reported visibility at true.
        Assert.True(Ads.IsBannerVisible);
    }
}
