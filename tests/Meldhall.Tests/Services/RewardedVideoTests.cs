/*
 * Follows a rewarded video from request to payment, first with a fake network whose callbacks each
 * test fires by hand, then with the house network that shows its video inside the game. Callbacks
 * come from worker threads and take effect once the game loop runs frames, so tests settle or pump
 * after them. A network must be registered and the settings configured before a video is
 * requested, and the video must have loaded before Watch succeeds.
 */
using Meldhall.Engine;
using Meldhall.Engine.UI;
using TBController;
using TBModel;
using TBUtilities;

namespace Meldhall.Tests.Services;

/// <summary>Rewarded videos from the player's side: coins and experience for a video watched to its end, once.</summary>
public class RewardedVideoTests : IDisposable
{
    private readonly GameServicesFixture game = new();

    /// <summary>
    /// The reward is given as text and must be set before a test calls Configure, which reads it;
    /// the 500 coins expected below come from here.
    /// </summary>
    public RewardedVideoTests() => game.Settings.Set("VideoAdReward", "500");

    public void Dispose() => game.Dispose();

    /// <summary>
    /// The fixture has already created a root in the active scene, so index 0 exists.
    /// </summary>
    private TBRewardVideoPayout Payout() => game.Host.Scenes.Active.Roots[0].AddComponent<TBRewardVideoPayout>();

    [Theory]
    // rewarded before the close -> coins and XP paid
    [InlineData(false, 0, 0)]
    [InlineData(true, 500, 20)]
    public void TheNetworksCallbacksDecideThePayment(bool rewarded, int coins, int xp)
    {
        var network = new TBFakeAdNetwork();
        game.Host.Services.Set<IAdNetwork>(network);
        game.Configure();
        // Coins are compared with this starting balance, while experience is compared as an
        // absolute number because it starts at 0.
        var before = TBPlayerWallet.Standard.Cash;
        var payout = Payout();
        var paid = new List<int>();
        payout.Paid += paid.Add;
        TBAdController.Instance.RequestRewardVideo();
        var video = network.Video!;
        // Settling waits for the load callback and then runs frames, so the loop knows the video
        // is ready before Watch asks for it.
        game.Settle(video.CompleteLoad());

        Assert.True(payout.Watch());
        if (rewarded) game.Settle(video.Reward());
        game.Settle(video.Close());
        // A stray second close, or a reward with no video running, pays nothing more.
        game.Settle(video.Reward());
        game.Settle(video.Close());

        Assert.Equal(before + coins, TBPlayerWallet.Standard.Cash);
        Assert.Equal(before + coins, TBPreferences.AvailableCoins);
        Assert.Equal(xp, TBPreferences.PlayerXP);
        // The list records each payment, so a second one would show here as an extra entry.
        Assert.Equal(rewarded ? new[] { 500 } : Array.Empty<int>(), paid);
    }

    [Fact]
    public void A_network_thread_that_carries_no_game_still_gets_the_payment_to_the_game_that_asked()
    {
        var network = new TBFakeAdNetwork();
        game.Host.Services.Set<IAdNetwork>(network);
        game.Configure();
        var before = TBPlayerWallet.Standard.Cash;
        var payout = Payout();
        TBAdController.Instance.RequestRewardVideo();
        var video = network.Video!;
        game.Settle(video.CompleteLoad());
        Assert.True(payout.Watch());

        // The network's own threads know nothing of the game: nothing flows from this one to them.
        Task rewarded, closed;
        // Work started inside this block does not inherit the execution context, so AsyncLocal
        // values set on the test's thread are not visible to the callbacks.
        using (ExecutionContext.SuppressFlow())
        {
            rewarded = video.Reward();
            closed = video.Close();
        }
        game.Settle(rewarded);
        game.Settle(closed);

        Assert.Equal(before + 500, TBPlayerWallet.Standard.Cash);
        // A callback failure that is only logged would otherwise go unnoticed if the coins still
        // arrived.
        Assert.False(game.Host.LogMemory.Contains("Ad callback failed"));
    }

    [Fact]
    public void NoVideoReadyMeansNoWatching()
    {
        game.Host.Services.Set<IAdNetwork>(new TBFakeAdNetwork());
        game.Configure();

        // A network is registered but no video was requested, so Watch has nothing to show and
        // returns false.
        Assert.False(Payout().Watch());
    }

    // ---- the house ads we ship ----

    private (TBHouseAdNetwork Network, TBRewardVideoPayout Payout) HouseGame()
    {
        // The five seconds set here are what the watch times and on-screen texts in the tests
        // below are measured against.
        var network = new TBHouseAdNetwork(game.Host) { RewardCountdownSeconds = 5 };
        game.Host.Services.Set<IAdNetwork>(network);
        game.Configure();
        var payout = Payout();
        TBAdController.Instance.RequestRewardVideo();
        // There is no task to wait on here, so frames run until the video reports itself ready,
        // for at most the pump's default ten real seconds.
        Assert.True(game.Pump(() => TBAdController.Instance.IsRewardVideoAvailable));
        return (network, payout);
    }

    /// <summary>
    /// Looks in the persistent scene, not the active one, and gives null when either the overlay
    /// root or the named child is absent.
    /// </summary>
    private Element? Overlay(string name) =>
        game.Host.Scenes.Persistent.Roots.FirstOrDefault(r => r.Name == TBHouseAdOverlay.RootName)?.FindChild(name);

    [Theory]
    // seconds watched before the close -> coins paid
    [InlineData(2.0, 0)]
    [InlineData(4.5, 0)]
    [InlineData(5.5, 500)]
    public void TheHouseVideoPaysOnlyWhenItsCountdownRanOut(double watched, int coins)
    {
        var (_, payout) = HouseGame();
        var before = TBPlayerWallet.Standard.Cash;
        var rewarded = false;
        // Listening starts before Watch so that the reward cannot be missed.
        EventManager.StartListening(TBAdController.RewardVideoAdRewardedEvent, () => rewarded = true);

        Assert.True(payout.Watch());
        game.Host.RunFrames(1);
        var panel = Overlay(TBHouseAdOverlay.RewardedVideoName);
        Assert.NotNull(panel);
        // These are seconds of game time: 4.5 stops short of the five-second countdown, 5.5 passes
        // it.
        game.Host.RunSeconds(watched);
        // A reward is raised on a worker thread; the player closes only after it has come back.
        if (coins > 0) Assert.True(game.Pump(() => rewarded));
        Assert.Equal(coins > 0, rewarded);
        game.Host.Input.Tap(panel!.FindChild(TBHouseAdOverlay.CloseButtonName)!);
        game.Host.RunFrames(1);
        // The close also has to come back to the loop before the payout stops watching, so the
        // balance is read only after that.
        Assert.True(game.Pump(() => !payout.IsWatching));

        Assert.Equal(before + coins, TBPlayerWallet.Standard.Cash);
        Assert.Null(Overlay(TBHouseAdOverlay.RewardedVideoName));
        // Closing loads the next video.
        Assert.True(game.Pump(() => TBAdController.Instance.IsRewardVideoAvailable));
    }

    [Fact]
    public void TheHouseVideoCountsDownOnScreen()
    {
        var (_, payout) = HouseGame();
        payout.Watch();
        game.Host.RunFrames(1);
        var counter = Overlay(TBHouseAdOverlay.RewardedVideoName)!.FindChild(TBHouseAdOverlay.CountdownName)!.GetComponent<Text>()!;

        Assert.Equal("Your reward in 5 s", counter.Content);
        // The counter rounds up: after 2.05 seconds a little under 3 remain, shown as 3. The extra
        // 0.05 keeps the check off the exact boundary, and three more seconds take the total past
        // five.
        game.Host.RunSeconds(2.05);
        Assert.Equal("Your reward in 3 s", counter.Content);
        game.Host.RunSeconds(3);
        Assert.Equal("Reward earned!", counter.Content);
    }
}
