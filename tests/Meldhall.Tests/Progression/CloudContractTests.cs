using Meldhall.Server.Hosting;
using Meldhall.Tests.Services;
using TBController;
using TBModel;
using TBUtilities;

namespace Meldhall.Tests.Progression;

/// <summary>
/// The game's own cloud-function client against the real server on loopback: the function names the
/// client reads from its settings, the route and the envelopes are the ones the server answers to.
/// </summary>
public sealed class CloudContractTests : IAsyncLifetime
{
    private RunningServer server = null!;
    private readonly string dataDirectory = Path.Combine(Path.GetTempPath(), "meldhall-cloud-contract-" + Guid.NewGuid().ToString("N"));

    public async Task InitializeAsync() =>
        server = await MeldhallServer.StartAsync(["--host", "127.0.0.1", "--port", "0", "--Logging:LogLevel:Default=Warning", "--data-dir", dataDirectory]);

    public async Task DisposeAsync()
    {
        await server.DisposeAsync();
        try { Directory.Delete(dataDirectory, true); } catch (IOException) { }
    }

    [Fact]
    public async Task Save_list_user_data_and_daily_rewards_go_through_the_games_client()
    {
        var url = server.BaseAddress.ToString();
        // Asked before the game exists: awaited inside it, the answers would wait for frames nobody runs.
        var account = await new TBServerSignIn(url).SignInAsync("Ann", "guest", "");
        Assert.True(account.IsSuccess, account.Error);
        string serverKey;
        using (var http = new HttpClient { BaseAddress = server.BaseAddress })
            serverKey = await http.GetStringAsync(Meldhall.Protocol.ServerRoutes.DailyRewardKeyPem);

        using var game = new GameServicesFixture();
        using var cloud = TBHttpCloudFunctions.ForServer(url);
        var signIn = new TBSignInState();
        game.Host.Services.Set<ICloudFunctions>(cloud);
        game.Host.Services.Set<ISignIn>(signIn);
        AWSLambda.Initialise();
        game.Configure();

        signIn.SignIn(account.Identity);
        var boards = TBLeaderboards.Shared;

        // User data: a new account has none, so the game starts a fresh record of its own.
        boards.FetchPlayerData();
        Assert.True(game.Pump(() => boards.LocalPlayer is not null), "no user data answer: " + string.Join("\n", game.Log.Messages(Meldhall.Engine.LogLevel.Warning)));
        Assert.Equal(account.Identity!.UserId, boards.LocalPlayer!.id);

        // Save: the record keeps the profile. The 150 experience the game counted on its own are not
        // the server's: the board lists what the server paid (nothing yet).
        TBPreferences.Name = "Ann";
        TBPreferences.PlayerXP = 150;
        boards.LocalPlayer!.Save(-1);
        Assert.True(game.Pump(() => game.Log.Contains("Response: ")), "the save had no answer: " + string.Join("\n", game.Log.Messages(Meldhall.Engine.LogLevel.Warning)));

        // List: the saved player is on the all-time board with the server's points.
        IReadOnlyList<TBLeaderboardPlayer>? board = null;
        boards.FetchPlayers(TBLeaderboards.Timestamp.AllTime, list => board = list);
        Assert.True(game.Pump(() => board is not null), "no board: " + string.Join("\n", game.Log.Messages(Meldhall.Engine.LogLevel.Warning)));
        var own = Assert.Single(board!, p => p.id == account.Identity.UserId);
        Assert.Equal(("Ann", 0), (own.name, own.points));

        // User data again: the stored record comes back as the local player.
        boards.FetchPlayerData();
        Assert.True(game.Pump(() => boards.LocalPlayer is { name: "Ann", points: 0 }), "the stored record did not come back");
        Assert.Equal(150, TBPreferences.PlayerXP);

        // Daily rewards: the server's signed answer verifies with its key and fills the streak.
        TBDailyRewardKey.PublicKey = serverKey;
        var rewards = game.Host.Scenes.Active.CreateRoot("Rewards").AddComponent<TBRewardController>();
        rewards.GetRewards();
        Assert.True(game.Pump(() => rewards.HasServerDate), "no daily rewards: " + string.Join("\n", game.Log.Messages(Meldhall.Engine.LogLevel.Error)));
        Assert.Equal(TBRewardController.StreakLength, TBReward.Rewards.Count);
    }
}
