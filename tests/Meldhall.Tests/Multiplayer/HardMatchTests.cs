using Meldhall.Engine;
using TBController;
using TBModel;

namespace Meldhall.Tests.Multiplayer;

/// <summary>A whole game against the hard computer, headless through the real table.</summary>
public sealed class HardMatchTests
{
    [Fact]
    public void A_game_against_the_hard_computer_is_played_out_and_every_round_is_scored_by_the_rules()
    {
        var settings = new MemoryRemoteSettingsSource();
        settings.Set("NetworkOfflinePlayerDifficulty", "3");
        var client = new MatchClient("Ann", TBGameMode.Offline, null, 11, settings);
        var bot = new MatchBot(client);
        var results = client.Scene.Results;
        int expectedPlayer = 0, expectedComputer = 0, rounds = 0;
        // The condition below runs again and again while the state stays WaitForNextRound.
        // Remembering the last answer scores a round only on the change into that state; without
        // it the same round would be added repeatedly.
        var wasShowing = false;

        Assert.True(client.Host.RunUntil(() =>
        {
            bot.Step();
            var showing = client.Match.State == TBGameState.WaitForNextRound;
            // A dead hand, with nobody declared, scores nothing.
            if (showing && !wasShowing && client.Match.DeclaredPlayerIdentifier != 0)
            {
                var round = ScoreFromTheTable(client);
                expectedPlayer += round.PlayerTotal;
                expectedComputer += round.OpponentTotal;
                rounds++;
            }
            wasShowing = showing;
            return results.GOTotal!.Element.ActiveSelf;
        }, 7200), "the game did not end; rounds played: " + rounds);

        var computer = client.Match.Seat(TBMultiplayerController.FirstOfflinePlayerIdentifier)!;
        Assert.True(computer.Element.GetComponent<TBOfflinePlayer>()!.IsHard);
        Assert.True(rounds >= 1);
        Assert.Equal(expectedComputer, computer.Score);
        Assert.Equal(expectedPlayer, results.GOPoints!.Value);
        // The target is read inside Do because each host keeps its own match settings.
        Assert.True(Math.Max(expectedPlayer, expectedComputer) >= client.Do(() => TBGameController.TargetScore));
    }

    /// <summary>
    /// The round as the rules score it, from the cards alone: the player's hand and the hand the
    /// computer declared, laid down by the rules core whatever groups either kept on screen.
    /// </summary>
    private static TBRoundResult ScoreFromTheTable(MatchClient client)
    {
        return client.Do(() =>
        {
            var playerCards = client.Hand.CardGroups.SelectMany(g => g.Cards).Where(v => v.Card is not null).Select(v => TBBestMelds.IndexOf(v.Card!)).ToList();
            var computerCards = client.Match.Results.First(r => r is not null && r != client.Match.Results[client.Match.PlayerDisplayOrder.ToList().IndexOf(client.Local)])!;
            var computerIndexes = computerCards.SelectMany(s => TBCard.ParseCardSet(s).Select(TBBestMelds.IndexOf)).ToList();
            var playerDeclared = client.Match.DeclaredPlayerIdentifier == client.Id;

            // The computer shows the hand it holds: ten cards, or eleven for a big gin, each once.
            Assert.InRange(computerIndexes.Count, 10, 11);
            Assert.Equal(computerIndexes.Count, computerIndexes.Distinct().Count());
            var (player, computer) = (Mask(playerCards), Mask(computerIndexes));
            var (declarer, defender) = TBScoredHands.Arrange(playerDeclared ? player : computer, playerDeclared ? computer : player);
            var (playerScore, computerScore) = playerDeclared
                ? (declarer.DeadwoodValue, defender.AfterLayoff)
                : (defender.AfterLayoff, declarer.DeadwoodValue);
            return TBScoring.ScoreRound(playerScore, computerScore, playerDeclared, playerCards.Count, computerIndexes.Count);
        });
    }

    /// <summary>
    /// One bit per card index, so 0, 1 and 2 give binary 111. A repeated index would vanish here.
    /// </summary>
    private static ulong Mask(List<int> group) => group.Aggregate(0UL, (m, c) => m | 1UL << c);
}
