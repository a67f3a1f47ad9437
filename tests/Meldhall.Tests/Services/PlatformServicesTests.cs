/*
 * Checks which platform services Install puts into a host, and how profile pictures are found. The
 * first test registers one service and a server address beforehand, installs, and looks at what
 * each slot holds. The second needs no host services: it uses the sign-in state directly, before
 * and after an identity is set.
 */
using Meldhall.Engine;
using TBNetwork;
using TBUtilities;

namespace Meldhall.Tests.Services;

public class PlatformServicesTests : IDisposable
{
    private readonly GameServicesFixture game = new();

    public void Dispose() => game.Dispose();

    [Fact]
    public void InstallFillsOnlyTheGapsAndPointsTheCloudAtTheServerSetting()
    {
        // Registered before Install, so the same object must still be there afterwards, while the
        // empty slots get defaults.
        var analytics = new MemoryAnalyticsSink();
        game.Host.Services.Set<IAnalyticsSink>(analytics);
        game.Host.Services.Set(new LaunchSettings(Path.GetTempPath(), "http://127.0.0.1:6123/games/", null));

        TBPlatformServices.Install(game.Host);

        var cloud = Assert.IsType<TBHttpCloudFunctions>(game.Host.Services.Get<ICloudFunctions>());
        Assert.Equal("http://127.0.0.1:6123/games/", cloud.BaseAddress.ToString());
        Assert.IsType<TBHouseAdNetwork>(game.Host.Services.Get<IAdNetwork>());
        Assert.IsType<TBLocalPushNotifications>(game.Host.Services.Get<IPushNotifications>());
        Assert.Same(analytics, game.Host.Services.Get<IAnalyticsSink>());
        // Any player's picture is asked of the same server, and a stranger's id cannot leave its path.
        var pictures = Assert.IsType<TBServerProfilePictures>(game.Host.Services.Get<ISocialProfile>());
        Assert.Equal("http://127.0.0.1:6123/games/pictures/u-99.png", pictures.PictureURL("u-99"));
        // The slashes in the id are escaped as %2F, so "../../admin" stays one path segment below
        // pictures/.
        Assert.Equal("http://127.0.0.1:6123/games/pictures/..%2F..%2Fadmin.png", pictures.PictureURL("../../admin"));
        // "me" is not a player id this service can resolve, so it gives null instead of an
        // address.
        Assert.Null(pictures.PictureURL("me"));
    }

    [Fact]
    public async Task TheSignInKnowsOnlyItsOwnPictureAndHidesItsTokenFromText()
    {
        var signIn = new TBSignInState();
        Assert.Null(await signIn.PictureURLAsync("me"));

        var identity = new TBSignInIdentity("u-17", "tok-very-secret", "Ann", "http://127.0.0.1:5080/pictures/u-17.png");
        signIn.SignIn(identity);

        // Once signed in, "me" and the player's own id lead to the same picture; another id still
        // gives null.
        Assert.Equal(identity.PictureURL, await signIn.PictureURLAsync("me"));
        Assert.Equal(identity.PictureURL, await signIn.PictureURLAsync("u-17"));
        Assert.Null(await signIn.PictureURLAsync("u-99"));
        // The text form leaves the token out but keeps the user id.
        Assert.DoesNotContain("tok-very-secret", identity.ToString());
        Assert.Contains("u-17", identity.ToString());
    }
}
