using Meldhall.Engine;
using TBController;

namespace Meldhall.Tests.Multiplayer;

/// <summary>
/// The match against the computer, headless on the manual clock with a seeded random source.
/// </summary>
public sealed class OfflineMatchTests
{
    [Fact]
    public void An_offline_table_seats_a_named_computer_player_deals_at_once_and_the_computer_opens()
    {
        var client = new MatchClient("Ann", TBGameMode.Offline, null, 5);
        Assert.True(client.Host.RunUntil(() => client.Match.State == TBGameState.WaitForPlayerInput, 30));

        // With no names in the settings the computer takes one of the game's own profiles.
        var system = client.Match.Seat(TBMultiplayerController.FirstOfflinePlayerIdentifier)!;
        var profile = Assert.Single(TBModel.TBOfflinePlayerProfile.Defaults, p => p.Name == system.Name);
        Assert.Equal(profile.AvatarIndex, system.AvatarIndex);
        Assert.Equal([client.Id, 101], client.Match.PlayerList.Select(p => p.Identifier));
        Assert.True(client.Do(() => client.Network.OfflineMode));
        Assert.Equal(10, client.HandCards.Count);
        Assert.NotNull(client.Game.PeekOpenCard);
        Assert.Equal(101, client.Match.CurrentPlayerIdentifier);
        Assert.True(system.HasTurn);
        Assert.False(client.Match.PassButton!.ActiveSelf);
        Assert.Null(client.Match.Seat(-1));
    }

    [Fact]
    public void An_offline_match_is_played_to_the_target_score_and_paid()
    {
        var settings = new MemoryRemoteSettingsSource();
        settings.Set("GameTargetScore", "25");
        var client = new MatchClient("Ann", TBGameMode.Offline, null, 7, settings);
        var bot = new MatchBot(client);
        var cash = client.Do(() => TBModel.TBPlayerWallet.Standard.Cash);
        var xp = client.Do(() => TBUtilities.TBPreferences.PlayerXP);
        var results = client.Scene.Results;
        var rounds = 0;
        var wasInRound = false;
        var log = client.Log;

        Assert.True(client.Host.RunUntil(() =>
        {
            bot.Step();
            var inRound = client.Match.State is >= TBGameState.DealCards and <= TBGameState.WaitForPlayersToDeclare;
            if (wasInRound && !inRound) rounds++;
            wasInRound = inRound;
            return results.GOTotal!.Element.ActiveSelf;
        }, 3600), "the game did not end; rounds played: " + rounds);

        var computer = client.Match.Seat(101)!;
        Assert.True(rounds >= 1);
        Assert.True(log.Contains("OnNetworkEvent PlayerTurnPassed") || log.Contains("OnNetworkEvent PlayerPickedCard"));
        Assert.Contains(log.Messages(), m => m.StartsWith("DeclareHand: "));
        // This table runs the computer's seat itself, so it is never behind on its turns: catching
        // up would start the computer's turn a second time and make it draw twice.
        Assert.DoesNotContain(log.Messages(), m => m.StartsWith(TBMultiplayerController.TurnCatchUpWarning));
        var won = results.HasWon;
        var points = results.GOPoints!.Value;
        Assert.True(won ? points >= 25 : computer.Score >= 25, $"won {won} points {points} computer {computer.Score}");
        client.Host.RunSeconds(3);
        var paid = client.Do(() => TBModel.TBPlayerWallet.Standard.Cash) - cash;
        Assert.Equal(points + (won ? 100 : 0), paid);
        Assert.True(client.Do(() => TBUtilities.TBPreferences.PlayerXP) > xp);
    }
}
