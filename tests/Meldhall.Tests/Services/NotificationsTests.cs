/*
 * Checks the push notification service: it subscribes after its dependency check has passed, logs
 * tokens and messages, exists once across scenes and unsubscribes when its element is destroyed.
 * The constructor registers a fake push service before TBNotifications is first touched; tests
 * wait for registration by pumping frames and then fire the fake's callbacks by hand. The last
 * test swaps in the local push service instead.
 */
using Meldhall.Engine;
using TBUtilities;

namespace Meldhall.Tests.Services;

public class NotificationsTests : IDisposable
{
    private readonly GameServicesFixture game = new();
    private readonly TBFakePushNotifications push = new();

    public NotificationsTests() => game.Host.Services.Set<IPushNotifications>(push);

    public void Dispose() => game.Dispose();

    [Fact]
    public void OnceTheCheckPassesTokensAndMessagesAreLoggedButNeverTheTokenItself()
    {
        // Reading Instance is enough to start the service and its check; no call to Initialise is
        // needed.
        var notifications = TBNotifications.Instance!;
        Assert.True(game.Pump(() => notifications.IsRegistered));

        // Finish waits for the callback without running a frame, so the log lines asserted below
        // must be written by the callback itself and not by a later frame.
        game.Finish(push.SendToken("device-token-0123456789"));
        game.Finish(push.SendMessage("meldhall-server"));

        Assert.True(game.Log.Contains(TBNotifications.TokenReceivedLog, LogLevel.Warning));
        Assert.True(game.Log.Contains("Received a new message from: meldhall-server", LogLevel.Warning));
        Assert.DoesNotContain(game.Log.Messages(), m => m.Contains("device-token"));
    }

    [Theory]
    [InlineData(TBPushDependencyStatus.UnavailableMissing)]
    [InlineData(TBPushDependencyStatus.UnavailablePermission)]
    public void AFailedCheckIsLoggedWithItsStatusAndNothingIsSubscribed(TBPushDependencyStatus status)
    {
        // Must be set before Initialise, which starts the check that reports it.
        push.Status = status;

        TBNotifications.Initialise();
        Assert.True(game.Pump(() => game.Log.Contains(status.ToString(), LogLevel.Error)));

        Assert.False(push.HasListeners);
        Assert.False(TBNotifications.Instance!.IsRegistered);
    }

    [Fact]
    public void ThereIsOneServiceObjectThatOutlivesScenesAndChecksOnce()
    {
        game.Host.Scenes.Register("Menu", s => s.CreateRoot("Canvas"));
        var first = TBNotifications.Instance!;
        Assert.True(game.Pump(() => first.IsRegistered));

        game.Host.Scenes.LoadScene("Menu");
        // A second start must neither replace the object nor check again; the two frames give a
        // repeated check the chance to show up in push.Checks.
        TBNotifications.Initialise();
        game.Host.RunFrames(2);

        Assert.Same(first, TBNotifications.Instance);
        Assert.Equal(TBNotifications.ElementName, first.Element.Name);
        Assert.Equal(1, push.Checks);
    }

    [Fact]
    public void AServiceObjectThatIsGoneHearsNothingMore()
    {
        var notifications = TBNotifications.Instance!;
        Assert.True(game.Pump(() => notifications.IsRegistered));

        Element.Destroy(notifications.Element);
        game.Host.RunFrames(1);

        // Asked through IsAvailable, because reading Instance is what brings the service up in the
        // other tests.
        Assert.False(TBNotifications.IsAvailable);
        Assert.False(push.HasListeners);
    }

    [Fact]
    public void TheLocalServiceWeShipRegistersAndDeliversFromWorkerThreads()
    {
        var local = new TBLocalPushNotifications();
        // Replaces the fake set by the constructor, which works because Instance has not been read
        // yet.
        game.Host.Services.Set<IPushNotifications>(local);
        var notifications = TBNotifications.Instance!;
        Assert.True(game.Pump(() => notifications.IsRegistered));
        // No token is sent by the test: the local service delivers one on its own once it is
        // registered.
        Assert.True(game.Pump(() => game.Log.Contains(TBNotifications.TokenReceivedLog)));

        game.Finish(local.Deliver("daily-rewards"));

        Assert.True(game.Log.Contains("Received a new message from: daily-rewards"));
    }
}
