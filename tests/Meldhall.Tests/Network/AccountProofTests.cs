using Meldhall.Engine;
using Meldhall.Protocol;
using Meldhall.Server.Hosting;
using TBController;
using TBNetwork;
using TBUtilities;

namespace Meldhall.Tests.Network;

/// <summary>
/// A signed-in game proves its account to the room server on every connection, so the server's
/// limit of failed joins follows the account, whatever player id the game makes up.
/// </summary>
public class AccountProofTests
{
    [Fact]
    public async Task A_signed_in_game_proves_its_account_and_a_refused_token_leaves_it_playing_unproved()
    {
        string[] args = ["--host", "127.0.0.1", "--port", "0", "--Logging:LogLevel:Default=Warning",
            "--silo-port", Meldhall.Testing.LoopbackPort.Free().ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--Connections:TrustedAddresses=127.0.0.1",
            // One guess per account; no other count of failed joins, so only the account's can refuse.
            "--Rooms:FailedJoinsPerAccountPerMinute=1", "--Rooms:FailedJoinsPerPlayerPerMinute=0",
            "--Rooms:FailedJoinsPerMinute=0", "--Rooms:FailedJoinsPerAddressPerMinute=0",
            "--data-dir", Path.Combine(Path.GetTempPath(), "meldhall-test-server-" + Guid.NewGuid().ToString("N"))];
        await using var server = await MeldhallServer.StartAsync(args);
        // Asked before any game exists: awaited inside one, the answer would wait for frames nobody runs.
        var account = await new TBServerSignIn(server.BaseAddress.ToString()).SignInAsync("Ann", "guest", "");
        Assert.True(account.IsSuccess, account.Error);

        // Two games of the same account, each with a player id of its own.
        using var first = Game("Ann", server.BaseAddress, account.Identity);
        using var second = Game("Ann again", server.BaseAddress, account.Identity);
        Assert.NotEqual(first.Network.PlayerId, second.Network.PlayerId);
        Assert.True(first.Log.Contains(TBNetworkController.Authenticated, LogLevel.Info));

        Assert.Equal(RoomReturnCodes.RoomMissing, JoinByCode(first, 1000));
        Assert.Equal(RoomReturnCodes.JoinAttemptsLimited, JoinByCode(second, 1000));

        // A token the server does not know is logged and the game plays on unproved: the account's
        // used-up guess does not reach it.
        using var stale = Game("Stale", server.BaseAddress, account.Identity! with { Token = "not-a-token-of-this-server" });
        Assert.True(NetworkTable.Pump([stale], () => stale.Log.Contains(TBNetworkController.AuthenticationRefused), NetworkTable.Patience));
        Assert.Contains(stale.Log.Messages(LogLevel.Warning), m => m.Contains(RoomReturnCodes.SessionTokenRefused.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        Assert.DoesNotContain(stale.Log.Messages(), m => m.Contains("not-a-token-of-this-server"));
        Assert.Equal(RoomReturnCodes.RoomMissing, JoinByCode(stale, 1000));
        Assert.Equal(RoomReturnCodes.RoomMissing, JoinByCode(stale, 1001));
    }

    /// <summary>A game signed in as <paramref name="identity"/>, connected, its account's proof answered.</summary>
    private static NetworkClient Game(string name, Uri server, TBSignInIdentity? identity)
    {
        var signIn = new TBSignInState();
        signIn.SignIn(identity);
        var game = new NetworkClient(name, server, beforeStart: host => host.Services.Set<ISignIn>(signIn));
        game.Do(n => n.Connect());
        Assert.True(NetworkTable.Pump([game], () => game.Recorder.Has<Ready>()
            && (game.Log.Contains(TBNetworkController.Authenticated) || game.Log.Contains(TBNetworkController.AuthenticationRefused)),
            NetworkTable.Patience), name + " did not connect");
        return game;
    }

    private static short JoinByCode(NetworkClient game, int code)
    {
        game.Recorder.Clear();
        Assert.True(game.Do(n => n.JoinRoomByCode(code, game.Name, null)));
        Assert.True(NetworkTable.Pump([game], () => game.Recorder.Has<JoinRoomFailed>() || game.Recorder.Has<JoinedRoom>(), NetworkTable.Patience));
        return Assert.Single(game.Recorder.All<JoinRoomFailed>()).ReturnCode;
    }
}
