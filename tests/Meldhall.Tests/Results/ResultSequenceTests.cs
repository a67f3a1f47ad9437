using Meldhall.Engine;
using Meldhall.Tests.Table;
using TBController;
using TBModel;
using TBUtilities;
using TBView;

namespace Meldhall.Tests.Results;

/// <summary>
/// The result sequence on the real table, fed with two declared hands: the local hand arranged into
/// the given groups, and the opponent's card-set strings.
/// </summary>
public class ResultSequenceTests
{
    private const int PlayerId = 5;
    private const int OpponentId = 101;

    private sealed class Round : IDisposable
    {
        public Round(TBGameMode mode)
        {
            // The result sequence is driven here by hand, so the mode's own controller stays out of it.
            Table = new GameControllerTable(mode, scene => scene.ModeController?.Element.SetActive(false));
            Table.Scene.PlayerSeat.Identifier = PlayerId;
            Table.Scene.PlayerSeat.Name = "Ada";
            Table.Scene.OpponentSeat.Identifier = OpponentId;
            Table.Scene.OpponentSeat.Name = "Bot";
            Table.Host.RunFrames(1);
        }

        public GameControllerTable Table { get; }
        public TBResultController Results => Table.Scene.Results;
        public TBPlayer Player => Table.Scene.PlayerSeat;
        public TBPlayer Opponent => Table.Scene.OpponentSeat;
        /// <summary>Every change of the two game scores, with the time it happened.</summary>
        public List<(double Time, int Player, int Opponent)> Scores { get; } = new();

        /// <summary>Deals the cards and groups the melds as a player would (deadwood stays in suit groups).</summary>
        public void Arrange(string[] melds, string deadwood)
        {
            var texts = melds.SelectMany(Texts).Concat(Texts(deadwood)).ToList();
            Table.Hand.DealCards(texts.Select(t => new TBCard(t)).ToArray());
            Assert.True(Table.Host.RunUntil(() => Table.Hand.StatusViews.Count > 0, 10));
            Table.Host.RunSeconds(1);
            foreach (var meld in melds.Reverse())
            {
                foreach (var text in Texts(meld)) Table.HandCard(text).ToggleSelection(false);
                Table.Hand.GroupSelectedCards();
                Table.Host.RunSeconds(0.5);
            }
            Assert.Equal(melds.Length, Table.Hand.CardGroups.Count(g => g.IsValid));
        }

        public void Display(string[] opponentGroups, int declarer)
        {
            Results.DisplayResults(Player, Table.Hand, Opponent, opponentGroups.Select(g => string.Concat(Texts(g).Select(t => t + ";"))).ToArray(), declarer);
        }

        /// <summary>Whether <see cref="RunUntil"/> taps CONTINUE when the results wait for the player, as a player would.</summary>
        public bool TapsContinue { get; set; } = true;

        /// <summary>Runs the sequence, noting score changes, until it rests.</summary>
        public void RunUntil(Func<bool> done, double limit = 30)
        {
            var host = Table.Host;
            var end = host.GameTime + limit;
            var last = (Player.Score, Opponent.Score);
            while (!done())
            {
                Assert.True(host.GameTime < end, "the result sequence did not finish; state " + Results.State + " cards " + Results.PlayerCardCount + " scores " + string.Join(",", Scores) + " effect " + Results.LastEffect + " groups " + string.Join("|", Table.Hand.CardGroups.Select(g => g.CardProperties)) + "\n" +
                    string.Join("\n", host.LogMemory.Messages(LogLevel.Error).Concat(host.LogMemory.Messages(LogLevel.Warning))));
                if (TapsContinue && Results.IsWaitingForPlayer && Results.ContinueButton is { ActiveInHierarchy: true } next)
                    host.Input.Tap(next);
                host.Step(host.FrameTime);
                var now = (Player.Score, Opponent.Score);
                if (now != last) Scores.Add((host.GameTime, now.Item1, now.Item2));
                last = now;
            }
        }

        /// <summary>The round ends with the countdown and the table's restart.</summary>
        public void RunToNextRound() => RunUntil(() => Results.State == TBResultState.Waiting && !Results.IsShown);


        public void Dispose() => Table.Dispose();
    }

    // "H5" -> "H_5", "C10" -> "C_10", "SK" -> "S_K"
    private static IEnumerable<string> Texts(string cards) =>
        cards.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(c => c[..1] + "_" + c[1..]);

    private static string Texts(IEnumerable<TBResultCardView> slots) =>
        string.Join(" ", slots.Select(s => s.IsActive ? s.IsVisible ? s.CardImage!.Sprite : "_" : "."));

    [Fact]
    public void A_gin_with_ten_cards_scores_the_opponents_deadwood_then_the_gin_bonus()
    {
        using var round = new Round(TBGameMode.Offline);
        //  player (declares): [H3 H4 H5] [C7 S7 D7] [S9 S10 SJ SQ]            deadwood —       = 0
        //  opponent:          [D2 D3 D4]                            deadwood HK CQ  = 20
        //  no layoff after a gin; the player gets 20, then the gin effect credits 25
        round.Arrange(new[] { "H3 H4 H5", "C7 S7 D7", "S9 S10 SJ SQ" }, "");
        round.Display(new[] { "D2 D3 D4", "HK", "CQ" }, PlayerId);
        // The banner the effect's trigger shows says the bonus the scoring then credits.
        var banner = round.Results.Element.Find("Effects/" + TBResultEffect.PlayerGin)!;
        round.RunUntil(() => banner.ActiveInHierarchy);
        Assert.Equal("+25 bonus", banner.FindChild("Subtitle")!.GetComponent<Meldhall.Engine.UI.Text>()!.Content);
        round.RunToNextRound();

        Assert.Equal(TBResultEffect.PlayerGin, round.Results.LastEffect);
        Assert.Equal(new[] { (20, 0), (45, 0) }, round.Scores.Select(s => (s.Player, s.Opponent)));
        var bonusDelay = round.Scores[1].Time - round.Scores[0].Time;
        Assert.InRange(bonusDelay, 0.1, 2.0);
        Assert.Equal((0, 20), (round.Results.PlayerScore, round.Results.OpponentScore));
        Assert.Equal(10, round.Results.PlayerCardCount);
        Assert.Equal(45, round.Results.Player!.Score);
        Assert.True(round.Results.NoLayoffText!.Element.ActiveSelf);
        Assert.Empty(round.Results.LayoffCards);
    }

    [Fact]
    public void The_next_round_starts_from_empty_rows_and_adds_to_the_game_scores()
    {
        using var round = new Round(TBGameMode.Offline);
        round.Arrange(new[] { "H5 H6 H7", "CK DK SK" }, "C2 S2");
        round.Display(new[] { "D8 D9 D10", "SQ HQ CQ", "H4 H8", "S6" }, PlayerId);
        round.RunToNextRound();
        // H8 goes on the run: 18 - 8 = 10 against 4.
        Assert.Equal((6, 0), (round.Player.Score, round.Opponent.Score));

        // Round two, the opponent's gin, shown without a reset of the panel in between.
        round.Table.Hand.RemoveCards();
        round.Arrange(new[] { "C3 C4 C5" }, "D9 HK");
        round.Display(new[] { "D6 D7 D8", "SQ HQ CQ", "S2 S3 S4" }, OpponentId);
        round.RunToNextRound();

        Assert.Equal((19, 0), (round.Results.PlayerScore, round.Results.OpponentScore));
        Assert.DoesNotContain(round.Results.LayoffMeld, s => s.IsActive && s.IsVisible);
        Assert.Equal((6, 44), (round.Player.Score, round.Opponent.Score));
    }

    [Fact]
    public void A_gin_with_eleven_cards_is_a_big_gin()
    {
        using var round = new Round(TBGameMode.Offline);
        TBGameController.TargetScore = 100;
        round.Arrange(new[] { "H3 H4 H5", "C7 S7 D7", "S9 S10 SJ SQ SK" }, "");
        round.Display(new[] { "D2 D3 D4", "HK", "CQ" }, PlayerId);
        round.RunToNextRound();

        Assert.Equal(11, round.Results.PlayerCardCount);
        Assert.Equal(TBResultEffect.PlayerBigGin, round.Results.LastEffect);
        Assert.Equal(new[] { (20, 0), (51, 0) }, round.Scores.Select(s => (s.Player, s.Opponent)));
    }

    [Fact]
    public void A_knock_beaten_by_an_undercut_after_two_layoffs()
    {
        using var round = new Round(TBGameMode.Offline);
        //  player (knocks): [H5 H6 H7] [S3 C3 D3] [CK DK SK]   deadwood C5       = 5
        //  opponent:        [D8 D9 D10] [SQ HQ CQ]             deadwood H3 H4 S5 = 12
        //  H4 goes on the run and H3 on the set: 12 - 7 = 5; a tie is an undercut
        round.Arrange(new[] { "H5 H6 H7", "S3 C3 D3", "CK DK SK" }, "C5");
        round.Display(new[] { "D8 D9 D10", "SQ HQ CQ", "H3 H4 S5" }, PlayerId);
        round.RunToNextRound();

        Assert.Equal((5, 5), (round.Results.PlayerScore, round.Results.OpponentScore));
        Assert.Equal(new[] { "H_3", "H_4" }, round.Results.LayoffCards.Select(c => c.Card!.ToString()));
        Assert.Equal(TBResultEffect.OpponentUndercut, round.Results.LastEffect);
        Assert.Equal(new[] { (0, 25) }, round.Scores.Select(s => (s.Player, s.Opponent)));
        // The laid-off cards left the deadwood row and stand in the layoff row.
        Assert.Equal(new[] { "H_4", "H_3" }, round.Results.LayoffMeld.Where(s => s.IsActive && s.IsVisible).Select(s => s.CardImage!.Sprite));
        Assert.Equal(new[] { "S_5" }, round.Results.OpponentDeadwood.Where(s => s.IsActive && s.IsVisible).Select(s => s.CardImage!.Sprite));

        // The same round in words.
        var words = round.Results.SummaryText!.Content.Split('\n');
        Assert.Equal("You knocked with 5 deadwood.", words[0]);
        Assert.StartsWith("Your melds: 3\u2660 3\u2663 3\u2666  K\u2663 K\u2666 K\u2660  5\u2665 6\u2665 7\u2665", words[1]);
        Assert.EndsWith("; deadwood 5\u2663 (5).", words[1]);
        Assert.Contains("8\u2666 9\u2666 10\u2666", words[2]);
        Assert.EndsWith("; deadwood 5\u2660 4\u2665 3\u2665 (12).", words[2]);
        Assert.Matches("^Bot laid off 4\u2665 on 5\u2665 6\u2665 7\u2665, 3\u2665 on 3. 3. 3.: 5 left\\.$", words[3]);
        Assert.Equal("Undercut! Bot scores the 25 point bonus.", words[4]);
        Assert.Equal("Score: You 0, Bot 25 (game to 50).", words[5]);
    }

    [Fact]
    public void Two_candidates_for_one_meld_lay_off_only_the_first()
    {
        using var round = new Round(TBGameMode.Offline);
        //  player (knocks): [H5 H6 H7] [CK DK SK]   deadwood C2 S2         = 4
        //  opponent:        [D8 D9 D10] [SQ HQ CQ]  deadwood H4 H8 S6      = 18
        //  H4 and H8 both fit the run; the deadwood is laid down dearest first, so only H8 goes:
        //  18 - 8 = 10, the player gets 6
        round.Arrange(new[] { "H5 H6 H7", "CK DK SK" }, "C2 S2");
        // An empty group string and the trailing ";" of each group add no cards.
        round.Display(new[] { "D8 D9 D10", "", "SQ HQ CQ", "H4 H8", "S6" }, PlayerId);
        round.RunToNextRound();

        Assert.Equal(new[] { "H_8" }, round.Results.LayoffCards.Select(c => c.Card!.ToString()));
        Assert.Equal(9, round.Results.OpponentCardCount);
        // Laid down for scoring: the two melds, then each deadwood card on its own.
        Assert.Equal(5, round.Results.OpponentGroups.Count);
        Assert.Equal((4, 10), (round.Results.PlayerScore, round.Results.OpponentScore));
        Assert.Equal(TBResultEffect.None, round.Results.LastEffect);
        Assert.Equal(new[] { (6, 0) }, round.Scores.Select(s => (s.Player, s.Opponent)));
        // The player's meld row, melds in the order of their lowest card: the kings, a gap, the run in
        // rank order with the laid-off card after it, the rest of the ten columns empty and the spare slots off.
        var row = Texts(round.Results.PlayerMeld).Split(' ');
        Assert.Equal(new[] { "C_K", "D_K", "S_K" }, row[..3].Order());
        Assert.Equal(new[] { "_", "H_5", "H_6", "H_7", "H_8" }, row[3..8]);
        Assert.Equal(new[] { "_", "_" }, row[8..10]);
        Assert.All(row[10..], slot => Assert.Equal(".", slot));
    }

    [Fact]
    public void A_knock_where_nothing_fits_waits_half_a_second_without_the_no_layoff_text()
    {
        using var round = new Round(TBGameMode.Offline);
        round.Arrange(new[] { "H5 H6 H7", "CK DK SK" }, "C2 S2");
        round.Display(new[] { "D8 D9 D10", "SQ HQ CQ", "C9", "S5" }, PlayerId);
        round.RunUntil(() => round.Results.State == TBResultState.LayoffCards);
        var layoffStart = Time.Now;
        round.RunUntil(() => round.Results.State == TBResultState.ComputeScore);
        Assert.InRange(Time.Now - layoffStart, 0.5, 0.5 + 3.0 / 60);
        Assert.False(round.Results.NoLayoffText!.Element.ActiveSelf);
        Assert.Empty(round.Results.LayoffCards);
        round.RunToNextRound();
        Assert.Equal(new[] { (10, 0) }, round.Scores.Select(s => (s.Player, s.Opponent)));
    }

    [Fact]
    public void The_opponents_knock_lays_off_the_players_cards_and_the_player_undercuts()
    {
        using var round = new Round(TBGameMode.Offline);
        //  opponent (knocks): [D8 D9 D10] [SQ HQ CQ]  deadwood S4 S3   = 7
        //  player:            [H5 H6 H7]              deadwood D7 C2 H2 = 11, D7 goes on the opponent's run: 4
        round.Arrange(new[] { "H5 H6 H7" }, "D7 C2 H2");
        round.Display(new[] { "D8 D9 D10", "SQ HQ CQ", "S4 S3" }, OpponentId);
        round.RunToNextRound();

        Assert.Equal((4, 7), (round.Results.PlayerScore, round.Results.OpponentScore));
        Assert.Equal(TBResultEffect.PlayerUndercut, round.Results.LastEffect);
        Assert.Equal(new[] { (3, 0), (28, 0) }, round.Scores.Select(s => (s.Player, s.Opponent)));
        var words = round.Results.SummaryText!.Content.Split('\n');
        Assert.Equal("Bot knocked with 7 deadwood.", words[0]);
        Assert.Equal("Your melds: 5\u2665 6\u2665 7\u2665; deadwood 7\u2666 2\u2665 2\u2663 (11).", words[2]);
        Assert.Equal("You laid off 7\u2666 on 8\u2666 9\u2666 10\u2666: 4 left.", words[3]);
        Assert.Equal("Undercut! You score 3 + 25 bonus = 28 points.", words[4]);
        Assert.Equal("Score: You 28, Bot 0 (game to 50).", words[5]);
    }

    [Theory]
    [InlineData(TBGameMode.Offline, true)]
    [InlineData(TBGameMode.Multiplayer, false)]
    public void The_results_wait_for_the_player_offline_and_count_down_online(TBGameMode mode, bool holds)
    {
        using var round = new Round(mode) { TapsContinue = false };
        round.Arrange(new[] { "H5 H6 H7", "CK DK SK" }, "C2 S2");
        round.Display(new[] { "D8 D9 D10", "SQ HQ CQ", "C9", "S5" }, PlayerId);
        round.RunUntil(() => round.Results.IsWaitingForPlayer);
        Assert.True(round.Results.ContinueButton!.ActiveSelf);
        Assert.Equal(!holds, round.Results.CountdownTimer!.Element.Parent!.ActiveSelf);

        round.Table.Host.RunSeconds(TBResultController.CountdownSeconds + 1);
        Assert.Equal(holds, round.Results.IsShown);
        if (!holds) return;

        // Still up long after the countdown would have ended; Enter goes on to the next round.
        round.Table.Host.RunSeconds(30);
        Assert.True(round.Results.IsShown);
        round.Table.Host.Input.KeyDown(Key.Enter);
        round.Table.Host.RunFrames(3);
        Assert.False(round.Results.IsShown);
        Assert.Equal(TBResultState.Waiting, round.Results.State);
    }

    [Theory]
    // player, opponent before the round; the player wins 4 with target 50 -> outcome
    [InlineData(48, 30, 52, TBResultState.PlayerWon)]
    [InlineData(51, 55, 55, TBResultState.PlayerWon)]   // 55 : 55, a tie at the target is a win
    [InlineData(10, 30, 14, TBResultState.StartNextRound)]
    public void Reaching_the_target_ends_the_game(int player, int opponent, int final, TBResultState outcome)
    {
        using var round = new Round(TBGameMode.Offline);
        round.Player.Score = player;
        round.Opponent.Score = opponent;
        //  player (knocks): [H5 H6 H7] [CK DK SK] deadwood C2 S2 = 4; opponent deadwood C6 S2 = 8: the player gets 4
        round.Arrange(new[] { "H5 H6 H7", "CK DK SK" }, "C2 D2");
        round.Display(new[] { "D8 D9 D10", "SQ HQ CQ", "C6", "S2" }, PlayerId);
        round.RunUntil(() => round.Results.State is TBResultState.PlayerWon or TBResultState.PlayerLost or TBResultState.StartNextRound);
        Assert.Equal(outcome, round.Results.State);
        Assert.Equal(final, round.Player.Score);
    }

    [Fact]
    public void The_opponent_reaching_the_target_loses_the_game_and_pays_only_the_score()
    {
        using var round = new Round(TBGameMode.Offline);
        round.Player.Score = 20;
        round.Opponent.Score = 45;
        var coins = TBPlayerWallet.Standard.Cash;
        var xp = TBPreferences.PlayerXP;
        // The opponent goes gin: the player's 9 plus 25 take it to 79.
        round.Arrange(new[] { "H5 H6 H7" }, "D7 C2");
        round.Display(new[] { "D8 D9 D10", "SQ HQ CQ", "S2 S3 S4 S5" }, OpponentId);
        round.RunUntil(() => round.Results.State == TBResultState.Waiting && round.Results.GOTotal!.Element.ActiveSelf, 40);
        round.Table.Host.RunSeconds(1);

        Assert.Equal(TBResultEffect.OpponentGin, round.Results.LastEffect);
        Assert.Equal(79, round.Opponent.Score);
        Assert.False(round.Results.HasWon);
        Assert.True(round.Results.GOTitleLost!.ActiveSelf);
        Assert.False(round.Results.GOTitleWin!.ActiveSelf);
        Assert.False(round.Results.GOShareButton!.ActiveSelf);
        // HOME and PLAY AGAIN, centred together without the share button.
        Assert.True(round.Results.GOPlayAgainButton!.ActiveSelf);
        Assert.Equal(0, round.Results.GOHomeButton!.WorldRect.Center.X + round.Results.GOPlayAgainButton.WorldRect.Center.X - 2 * round.Results.GOPanel!.WorldRect.Center.X, 1);
        Assert.Equal(TBResultController.FinalScoreText(79), round.Results.GOOpponentScore!.Content);
        Assert.Equal(coins + 20, TBPlayerWallet.Standard.Cash);
        Assert.Equal((0, 20, 20), (round.Results.GOReward!.Value, round.Results.GOPoints!.Value, round.Results.GOTotal!.Value));
        Assert.Equal(xp + 25, TBPreferences.PlayerXP);
    }

    [Theory]
    // mode, bet, won -> coins into the wallet, stakes paid, experience
    [InlineData(TBGameMode.Multiplayer, 100, true, 260, 0, 50)]
    [InlineData(TBGameMode.Multiplayer, 100, false, 60, 1, 25)]
    [InlineData(TBGameMode.Private, 1, true, 160, 0, 20)]
    [InlineData(TBGameMode.JoinPrivate, 1, false, 60, 0, 10)]
    public void Game_over_pays_the_reward_and_the_score(TBGameMode mode, int bet, bool won, int paid, int stakes, int experience)
    {
        using var round = new Round(mode);
        TBGameController.CurrentBet = bet;
        var wallet = TBPlayerWallet.Standard;
        wallet.PlaceBet(bet);
        var cash = wallet.Cash;
        var xp = TBPreferences.PlayerXP;
        // A final score of 60 for the player; the opponent is ahead only when the player is to lose.
        round.Player.Score = 56;
        round.Opponent.Score = won ? 30 : 70;
        round.Arrange(new[] { "H5 H6 H7", "CK DK SK" }, "C2 D2");
        round.Display(new[] { "D8 D9 D10", "SQ HQ CQ", "C6", "S2" }, PlayerId);
        round.RunUntil(() => round.Results.State == TBResultState.Waiting && round.Results.GOTotal!.Element.ActiveSelf, 40);
        round.Table.Host.RunSeconds(1);

        Assert.Equal(won, round.Results.HasWon);
        Assert.Equal(cash + paid - stakes * bet, wallet.Cash);
        Assert.Equal(xp + experience, TBPreferences.PlayerXP);
        Assert.Equal(paid, round.Results.GOTotal!.Value);
        Assert.Equal(paid, round.Player.Score);
        Assert.Equal(won && mode != TBGameMode.Offline, round.Results.GOShareButton!.ActiveSelf);
    }

    [Fact]
    public void An_opponent_who_leaves_during_the_display_loses_the_game_unscored()
    {
        using var round = new Round(TBGameMode.Offline);
        round.Player.Score = 12;
        round.Opponent.Score = 40;
        var cash = TBPlayerWallet.Standard.Cash;
        round.Arrange(new[] { "H5 H6 H7", "CK DK SK" }, "C2 D2");
        round.Display(new[] { "D8 D9 D10", "SQ HQ CQ", "C6", "S2" }, PlayerId);
        round.Table.Host.RunSeconds(0.5);
        round.Opponent.IsAvailable = false;
        round.RunUntil(() => round.Results.State == TBResultState.Waiting && round.Results.GOTotal!.Element.ActiveSelf, 40);
        round.Table.Host.RunSeconds(1);

        Assert.True(round.Results.HasWon);
        Assert.Equal(0, round.Opponent.Score);
        Assert.Equal(TBResultEffect.None, round.Results.LastEffect);
        Assert.Equal(12, round.Results.GOPoints!.Value);
        Assert.Equal(cash + 112, TBPlayerWallet.Standard.Cash);
        Assert.Equal(112, round.Player.Score);
    }

    [Theory]
    [InlineData(TBGameMode.Multiplayer, false, true)]
    [InlineData(TBGameMode.Private, true, false)]
    [InlineData(TBGameMode.Offline, false, false)]
    public void The_countdown_to_a_new_game_resets_the_table_unless_the_player_leaves(TBGameMode mode, bool leave, bool resets)
    {
        using var round = new Round(mode);
        var quitPanel = round.Table.Scene.QuitPanel;
        quitPanel.SetActive(true);
        round.Results.IsShown = true;
        round.Results.StartNextGame(3);
        round.Table.Host.RunSeconds(1.2);
        if (leave) round.Results.LeaveGame();
        round.Table.Host.RunSeconds(1.2);
        Assert.Equal(mode == TBGameMode.Offline ? "" : "1", round.Results.GOTimer!.Content);
        Assert.True(quitPanel.ActiveSelf);
        round.Table.Host.RunSeconds(1);
        Assert.Equal(!resets, quitPanel.ActiveSelf);
    }

    [Fact]
    public void Opponent_cards_beyond_the_eleventh_are_ignored()
    {
        using var round = new Round(TBGameMode.Offline);
        round.Arrange(new[] { "H5 H6 H7" }, "C2");
        round.Display(new[] { "D2 D3 D4 D5", "S6 S7 S8 S9", "C9 C10 CJ CQ" }, PlayerId);
        Assert.Equal(11, round.Results.OpponentCardCount);
        Assert.Equal(new[] { "C_9;C_10;C_J;", "D_2;D_3;D_4;D_5;", "S_6;S_7;S_8;S_9;" }, round.Results.OpponentGroups.Select(g => g.CardProperties).Order());
    }

    [Fact]
    public void Missing_inputs_are_logged_and_change_nothing()
    {
        using var round = new Round(TBGameMode.Offline);
        round.Results.DisplayResults(round.Player, null, round.Opponent, new[] { "D_8;" }, PlayerId);
        Assert.Contains(round.Table.Host.LogMemory.Messages(LogLevel.Error), m => m.StartsWith("TBRC DisplayResults: Player = "));
        Assert.Equal(TBResultState.Waiting, round.Results.State);
        Assert.False(round.Results.IsShown);
    }
}
