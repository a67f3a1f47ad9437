using Meldhall.Tests.Services;
using TBModel;
using TBUtilities;

namespace Meldhall.Tests.Progression;

/// <summary>A headless game whose cloud functions go through <see cref="CloudServer"/>, with a sign-in to drive.</summary>
internal sealed class CloudGame : IDisposable
{
    public const string ServerUrl = "http://127.0.0.1:5080";

    public CloudGame()
    {
        Game = new GameServicesFixture();
        Cloud = TBHttpCloudFunctions.ForServer(ServerUrl, Server);
        Game.Host.Services.Set<ICloudFunctions>(Cloud);
        Game.Host.Services.Set<ISignIn>(SignIn);
        AWSLambda.Initialise();
        Game.Configure();
    }

    public GameServicesFixture Game { get; }
    public CloudServer Server { get; } = new();
    public TBHttpCloudFunctions Cloud { get; }
    public TBSignInState SignIn { get; } = new();

    public TBLeaderboards Boards => TBLeaderboards.Shared;

    public void SignInAs(string userId, string token = "tok-1") => SignIn.SignIn(new TBSignInIdentity(userId, token, "Ann"));

    /// <summary>Runs frames until the log has a line containing <paramref name="text"/>.</summary>
    public void PumpUntilLogged(string text) => Assert.True(Game.Pump(() => Game.Log.Contains(text)), "never logged: " + text);

    public void Dispose()
    {
        Cloud.Dispose();
        Game.Dispose();
    }
}
