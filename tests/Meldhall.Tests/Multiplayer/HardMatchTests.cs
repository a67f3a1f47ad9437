/*
 * Plays an offline game to its end with a MatchBot in the player's seat and keeps a second set of
 * scores beside the table's own. At the end of each declared round ScoreFromTheTable rebuilds both
 * hands as lists of card indices, works out deadwood and layoffs, and hands them to TBScoring. The
 * sums are compared with the table's final scores once the game-over total shows.
 */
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
    /// The round as the rules score it, from what the table shows: the player's groups, the hand the
    /// computer declared and who declared; the other side lays off one card per meld after a knock.
    /// </summary>
    private static TBRoundResult ScoreFromTheTable(MatchClient client)
    {
        return client.Do(() =>
        {
            var playerGroups = client.Hand.CardGroups.Select(g => g.Cards.Where(v => v.Card is not null).Select(v => TBBestMelds.IndexOf(v.Card!)).ToList()).ToList();
            // The computer's entry is found by elimination: the first non-null result that is not
            // the same array as the one at the local player's place in the display order.
            var computerCards = client.Match.Results.First(r => r is not null && r != client.Match.Results[client.Match.PlayerDisplayOrder.ToList().IndexOf(client.Local)])!;
            var computerGroups = computerCards.Select(s => TBCard.ParseCardSet(s).Select(TBBestMelds.IndexOf).ToList()).Where(g => g.Count > 0).ToList();
            var playerDeclared = client.Match.DeclaredPlayerIdentifier == client.Id;

            var (playerScore, playerCount) = Deadwood(playerGroups);
            var (computerScore, computerCount) = Deadwood(computerGroups);
            // The computer shows the hand it holds: ten cards, or eleven for a big gin, each once.
            Assert.InRange(computerCount, 10, 11);
            Assert.Equal(computerCount, computerGroups.SelectMany(g => g).Distinct().Count());
            if (TBScoring.CanLayoff(playerScore, computerScore, 1))
            {
                var (declarer, other) = playerDeclared ? (playerGroups, computerGroups) : (computerGroups, playerGroups);
                var melds = declarer.Select(Mask).Where(TBCardBits.IsMeld).ToList();
                var candidates = other.Where(g => !TBCardBits.IsMeld(Mask(g))).SelectMany(g => g).ToList();
                // Each non-negative result is an index into candidates, not a card. With 7, 8 and
                // 9 of spades declared and the 10 of spades loose on the other side, adding its
                // bit still makes a meld, so its value comes off that side's deadwood.
                var laidOff = TBScoring.ChooseLayoffs(candidates, melds, (m, c) => TBCardBits.IsMeld(m | 1UL << c))
                    .Where(i => i >= 0).Sum(i => TBBestMelds.ValueAt(candidates[i]));
                if (playerDeclared) computerScore -= laidOff;
                else playerScore -= laidOff;
            }
            return TBScoring.ScoreRound(playerScore, computerScore, playerDeclared, playerCount, computerCount);
        });
    }

    /// <summary>
    /// Only groups that are no meld add points, while the count takes in every group: 7, 8, 9 of
    /// spades plus a lone ace gives 1 point and 4 cards.
    /// </summary>
    private static (int Deadwood, int Cards) Deadwood(List<List<int>> groups) =>
        (groups.Where(g => !TBCardBits.IsMeld(Mask(g))).SelectMany(g => g).Sum(TBBestMelds.ValueAt), groups.Sum(g => g.Count));

    /// <summary>
    /// One bit per card index, so 0, 1 and 2 give binary 111. A repeated index would vanish here.
    /// </summary>
    private static ulong Mask(List<int> group) => group.Aggregate(0UL, (m, c) => m | 1UL << c);
}
