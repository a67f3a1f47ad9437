/*
 * Drives the game scene on a headless host and checks what a player would notice: cards, buttons,
 * piles, coins, logs and scene changes. Most tests start from an already dealt practice table,
 * send taps or call the controller, then run frames or seconds before asserting, because taps,
 * card movement and delayed steps take effect only as the host advances. What a test compares
 * against, such as a position, a coin balance or the top of the deck, is therefore captured before
 * the action. The fake services the table installs record ads, shares, clipboard text and
 * analytics.
 */
using System.Numerics;
using Meldhall.Engine;
using Meldhall.Scenes;
using TBController;
using TBModel;
using TBView;

namespace Meldhall.Tests.Table;

/// <summary>The table's game controller on the practice table: selection, buttons, draws, discards, the knock and leaving.</summary>
public class GameControllerTests
{
    /// <summary>Hearts A-7 and clubs 2-7 (two melds), the up-card S_9, then D_K to draw.</summary>
    private static readonly string[] KnockOrder =
    {
        "H_A", "H_2", "H_3", "H_4", "H_5", "H_6", "H_7", "C_2", "C_3", "C_4", "C_5", "C_6", "C_7",
        "S_9", "D_K", "S_2",
    };

    /// <summary>
    /// Tests that depend on particular cards pass an order such as KnockOrder. The others pass
    /// nothing and read the cards from the table instead of naming them.
    /// </summary>
    private static GameControllerTable Dealt(string[]? order = null) => ScriptedPracticeTable.Dealt(order);

    /// <summary>
    /// The cast holds only for a table made by Dealt, whose mode controller is the scripted one. It
    /// gives access to Declared, the list of times at which the hand was declared.
    /// </summary>
    private static ScriptedPracticeTable Scripted(GameControllerTable t) => (ScriptedPracticeTable)t.Controller.GameplayController!;

    /// <summary>
    /// A mode value outside the named ones, here 7, must still give a playable table, so it falls
    /// back to the single-player controller. Offline shares the multiplayer controller with the
    /// online modes.
    /// </summary>
    [Theory]
    [InlineData(TBGameMode.SinglePlayer, typeof(TBSingleplayerController))]
    [InlineData((TBGameMode)7, typeof(TBSingleplayerController))]
    [InlineData(TBGameMode.Offline, typeof(TBMultiplayerController))]
    [InlineData(TBGameMode.Multiplayer, typeof(TBMultiplayerController))]
    [InlineData(TBGameMode.JoinPrivate, typeof(TBMultiplayerController))]
    public void The_table_runs_the_mode_controller_of_the_match(TBGameMode mode, Type expected)
    {
        using var t = new GameControllerTable(mode);
        t.Host.RunFrames(3);
        // IsType demands the exact class, so a subclass of the expected controller would fail
        // here.
        Assert.IsType(expected, t.Controller.GameplayController);
        Assert.Same(t.Controller, t.Controller.GameplayController!.GameController);
        Assert.DoesNotContain(t.Host.LogMemory.Messages(LogLevel.Error), m => m.StartsWith("TBGameController: no active"));
    }

    /// <summary>
    /// Names match whatever their case, and a number is accepted only if it stands for a defined
    /// mode: "3" parses as JoinPrivate while "7" is refused. That is stricter than setting the mode
    /// directly, where 7 runs the single-player table.
    /// </summary>
    [Theory]
    [InlineData("SinglePlayer", true, TBGameMode.SinglePlayer)]
    [InlineData("offline", true, TBGameMode.Offline)]
    [InlineData("3", true, TBGameMode.JoinPrivate)]
    [InlineData("7", false, TBGameMode.SinglePlayer)]
    [InlineData("Tournament", false, TBGameMode.SinglePlayer)]
    public void The_command_line_names_a_mode(string text, bool known, TBGameMode mode)
    {
        Assert.Equal(known, GameScenes.TryParseMode(text, out var parsed));
        // For refused text the parsed value is not checked, so the mode in those rows only fills
        // the parameter.
        if (known) Assert.Equal(mode, parsed);
    }

    [Fact]
    public void The_mode_given_at_start_is_the_mode_of_that_hosts_first_table()
    {
        // Called from outside any host, as the program's start does.
        using var host = new HeadlessHost();
        Assert.Equal(GameScenes.GameSceneName, TBGameSetup.FirstScene(host, "Multiplayer", "Menu", out var error));
        Assert.Null(error);
        // The mode is read inside the host's scope, because FirstScene was called outside it and
        // has to store the mode where that host's table will find it.
        using (host.Enter()) Assert.Equal(TBGameMode.Multiplayer, TBGameController.GameMode);
        // With no mode text the scene name passed as the fallback comes back unchanged.
        Assert.Equal("Menu", TBGameSetup.FirstScene(new HeadlessHost(), null, "Menu", out _));
    }

    [Fact]
    public void The_practice_deal_shows_thirteen_cards_in_their_best_melds_and_the_up_card_on_the_pile()
    {
        using var t = Dealt();
        var cards = t.HandCards;
        Assert.Equal(13, cards.Count);
        Assert.All(cards, c => Assert.True(c.IsFaceUp, c.Card + " is face down"));

        // Arranged as ARRANGE would: its best melds, then the rest in one group by suit and rank, each with a bar.
        var groups = t.Hand.CardGroups;
        Assert.Equal(groups.Count, t.Hand.StatusViews.Count);
        // A sum of thirteen catches a card left out of the groups or counted in two of them.
        Assert.Equal(13, groups.Sum(g => g.CardCount));
        // Only the last group may be invalid, since all loose cards are gathered there. When
        // everything melds the last group is valid too, and the order check below is skipped.
        Assert.All(groups.SkipLast(1), g => Assert.True(g.IsValid, g.CardProperties));
        Assert.Equal(t.Hand.LeastDeadwood, t.Hand.Value);
        if (!groups[^1].IsValid)
        {
            var rest = groups[^1].Cards.Select(v => v.Card!).ToList();
            Assert.Equal(rest.OrderBy(c => c.Suit).ThenBy(c => c.Rank), rest);
        }

        // The up-card lies face up on the open pile and is not one of the hand's cards.
        Assert.Equal(1, t.Controller.OpenPileCount);
        // PeekOpenCard leaves the card on the pile, whereas reading TopOpenCard takes it off.
        var upCard = t.Controller.PeekOpenCard!;
        Assert.True(upCard.IsFaceUp);
        Assert.Equal(t.Scene.OpenPileButton, upCard.Element.Parent);
        Assert.DoesNotContain(cards, c => c.Card!.ToString() == upCard.Card!.ToString());

        // The meld plan of the thirteen cards went to the log.
        var log = t.Host.LogMemory.Messages(LogLevel.Info).ToList();
        Assert.Contains(log, m => m.StartsWith("Group (1): "));
        Assert.Contains(log, m => m.StartsWith("CardsNeeded: "));
        Assert.True(t.Scene.PlayerSeat.HasTurn);
    }

    [Fact]
    public void A_tap_raises_a_card_by_fifty_and_the_buttons_follow_the_selection_and_the_draw()
    {
        using var t = Dealt();
        var first = t.HandCards[0];
        var second = t.HandCards[5];
        var y = first.Element.AnchoredPosition.Y;

        // The tap lands 40 left of the centre because the next card in the row overlaps this one's
        // right edge.
        t.Host.Input.Tap(first.Element.WorldRect.Center + new Vector2(-40, 0));
        t.Host.RunSeconds(0.3);
        Assert.True(first.IsSelected);
        Assert.Equal(y + TBCardView.SelectionOffset, first.Element.AnchoredPosition.Y, 3);
        Assert.Equal(new[] { first }, t.Controller.SelectedCards);
        // One card before the draw: nothing to do with it yet.
        Assert.False(t.Controller.ButtonBubble!.Element.ActiveSelf);

        t.Host.Input.Tap(second.Element.WorldRect.Center + new Vector2(-40, 0));
        t.Host.RunSeconds(0.3);
        // The selection keeps the order in which the cards were tapped.
        Assert.Equal(new[] { first, second }, t.Controller.SelectedCards);
        Assert.True(t.Controller.ButtonBubble.Element.ActiveSelf);
        Assert.True(t.Controller.GroupCardsButton!.ActiveSelf);
        Assert.False(t.Controller.DiscardButton!.ActiveSelf);
        Assert.False(t.Controller.FinishButton!.ActiveSelf);

        // A draw clears the selection; one card selected after it can be discarded.
        t.Host.Input.Tap(t.Scene.DeckButton);
        t.Host.RunSeconds(0.5);
        Assert.Empty(t.Controller.SelectedCards);
        t.Controller.UpdateButtons();
        var drawn = t.Hand.PickedCard!;
        t.TapCard(drawn);
        Assert.True(t.Controller.DiscardButton.ActiveSelf);
        // The practice table scores nobody, so it never offers going out.
        Assert.False(t.Controller.FinishButton.ActiveSelf);
        // Grouping needs more than one selected card, so the single drawn card offers only the
        // discard.
        Assert.False(t.Controller.GroupCardsButton.ActiveSelf);
        Assert.True(t.Controller.ButtonBubble.Element.ActiveSelf);

        // A second tap deselects and lowers the card again.
        t.TapCard(drawn);
        Assert.Empty(t.Controller.SelectedCards);
        Assert.False(t.Controller.ButtonBubble.Element.ActiveSelf);
    }

    [Fact]
    public void A_tap_on_the_deck_draws_once_a_turn_and_a_discard_lands_on_the_open_pile()
    {
        using var t = Dealt();
        // TopCard only looks at the deck. The later Same check relies on this to prove that the
        // tap drew this very card.
        var deckBefore = t.Controller.Deck!.TopCard();

        t.Host.Input.Tap(t.Scene.DeckButton);
        t.Host.RunSeconds(0.5);
        Assert.Equal(14, t.HandCards.Count);
        var drawn = t.Hand.PickedCard!;
        Assert.Same(deckBefore, drawn.Card);
        Assert.True(drawn.IsFaceUp);
        Assert.False(t.Scene.PlayerSeat.CanDrawCard);

        // Drawing again, from either pile, is refused.
        t.Host.Input.Tap(t.Scene.DeckButton);
        t.Host.Input.Tap(t.Scene.OpenPileButton);
        t.Host.RunSeconds(0.5);
        Assert.Equal(14, t.HandCards.Count);
        Assert.Equal(1, t.Controller.OpenPileCount);

        var victim = t.HandCards[2];
        t.TapCard(victim);
        t.Host.RunSeconds(0.3);
        t.Tap(t.Controller.DiscardButton!);
        t.Host.RunSeconds(0.5);
        Assert.Equal(13, t.HandCards.Count);
        Assert.Equal(2, t.Controller.OpenPileCount);
        // The card view itself moves to the pile, so the same object can later be found back in
        // the hand.
        Assert.Same(victim, t.Controller.PeekOpenCard);
        Assert.Equal(t.Scene.OpenPileButton, victim.Element.Parent);
        Assert.Equal(Vector2.Zero, victim.Element.AnchoredPosition);
        Assert.False(victim.UserInteractionEnabled);
        // The practice turn is over: the player may draw again, and the discard can be taken back.
        Assert.True(t.Scene.PlayerSeat.CanDrawCard);
        t.Tap(t.Scene.OpenPileButton);
        t.Host.RunSeconds(0.5);
        Assert.Equal(14, t.HandCards.Count);
        Assert.Contains(victim, t.HandCards);
    }

    [Fact]
    public void The_open_pile_and_the_deck_refuse_a_draw_when_they_cannot_give_one()
    {
        using var t = Dealt();
        // An empty open pile gives nothing.
        var upCard = t.Controller.TopOpenCard;
        // The first read of TopOpenCard removed the up-card and returned it, which is why the
        // second read yields null and the pile is now empty.
        Assert.NotNull(upCard);
        Assert.Null(t.Controller.TopOpenCard);
        t.Tap(t.Scene.OpenPileButton);
        t.Host.RunSeconds(0.5);
        Assert.Equal(13, t.HandCards.Count);
        // A refused draw must not use up the turn's one draw.
        Assert.True(t.Scene.PlayerSeat.CanDrawCard);

        // With the deck closed the deck gives nothing, while the open pile still does.
        t.Controller.TopOpenCard = upCard;
        t.Controller.CanDrawCardFromDeck = false;
        t.Tap(t.Scene.DeckButton);
        t.Host.RunSeconds(0.5);
        Assert.Equal(13, t.HandCards.Count);
        t.Tap(t.Scene.OpenPileButton);
        t.Host.RunSeconds(0.5);
        Assert.Equal(14, t.HandCards.Count);
        // Assigning TopOpenCard put the same view back on the pile, and the draw hands that view
        // to the player.
        Assert.Same(upCard, t.Hand.PickedCard);
    }

    [Fact]
    public void A_knock_discards_the_knock_card_and_declares_half_a_second_later()
    {
        using var t = Dealt(KnockOrder);
        Assert.Equal("S_9", t.Controller.PeekOpenCard!.Card!.ToString());
        // All thirteen cards of KnockOrder meld, hearts ace to seven and clubs two to seven, so
        // the deadwood is 0. The drawn king then adds 10, and discarding it in the knock brings
        // the value back to 0.
        Assert.Equal(0, t.Hand.Value);
        t.Tap(t.Scene.DeckButton);
        t.Host.RunSeconds(0.5);
        Assert.Equal("D_K", t.Hand.PickedCard!.Card!.ToString());
        Assert.Equal(10, t.Hand.Value);

        var knocked = Time.Now;
        t.Controller.KnockCardToOpenPile();
        Assert.Equal(TBGameState.WaitForPlayersToDeclare, t.Controller.GameState);
        Assert.Equal("D_K", t.Controller.PeekOpenCard!.Card!.ToString());
        Assert.Equal(13, t.HandCards.Count);
        Assert.Empty(Scripted(t).Declared);

        t.Host.RunSeconds(0.45);
        Assert.Empty(Scripted(t).Declared);
        t.Host.RunSeconds(0.1);
        var declared = Assert.Single(Scripted(t).Declared);
        // Delays are only noticed on a frame, so the declaration may come up to one and a half
        // frames late: 0.5 + 1.5 / 60 = 0.525 s. The tiny allowance below 0.5 absorbs rounding.
        Assert.InRange(declared - knocked, 0.5 - 1e-6, 0.5 + 1.5 / 60);
        Assert.Equal(0, t.Hand.Value);
        Assert.False(t.Controller.ButtonBubble!.Element.ActiveSelf);
    }

    [Fact]
    public void A_knock_is_refused_before_the_draw()
    {
        using var t = Dealt(KnockOrder);
        t.Controller.KnockCardToOpenPile();
        // One second is well past the half-second declaration delay, so a knock wrongly accepted
        // would have shown up in Declared.
        t.Host.RunSeconds(1);
        Assert.Equal(TBGameState.WaitForPlayerInput, t.Controller.GameState);
        Assert.Equal(1, t.Controller.OpenPileCount);
        Assert.Empty(Scripted(t).Declared);
    }

    [Theory]
    [InlineData(TBGameState.WaitForPlayers, 0)]
    [InlineData(TBGameState.EnterRoom, 0)]
    [InlineData(TBGameState.WaitForPlayerInput, 1)]
    [InlineData(TBGameState.WaitForNextRound, 1)]
    public void Leaving_shows_an_interstitial_only_once_a_game_is_under_way(TBGameState state, int shown)
    {
        using var t = Dealt();
        // The fake network loads an ad at once, so one is ready in every row, and a count of 0
        // comes from the game state and not from a missing ad.
        TBAdController.Instance.RequestInterstitial();
        t.Controller.GameState = state;
        t.Controller.QuitGame();
        t.Host.RunFrames(1);

        Assert.Equal(shown, t.Ads.InterstitialsShown);
        // Other events may be recorded too; the filter requires exactly one quit event among them.
        var (name, values) = Assert.Single(t.Analytics.Events, e => e.Name == TBGameController.QuitGameEvent);
        Assert.Equal("SinglePlayer", values["gameMode"]);
        Assert.Equal(state.ToString(), values["gameState"]);
        Assert.Equal("Menu", t.Host.Scenes.Active.Name);
    }

    [Fact]
    public void Share_texts_reach_the_clipboard_after_the_frame_with_a_notice()
    {
        using var t = Dealt();
        t.Host.Step(t.Host.FrameTime); // share from inside a frame, as a button does
        t.Controller.ShareResults(260, null);
        // The text is not written during the call itself, only once the next frame has run.
        Assert.Null(t.Clipboard.Text);
        t.Host.RunFrames(1);
        Assert.Equal("I got 260 coins. I'm playing this awesome gin rummy game - MELDHALL.\nDownload today and join me!\n" + TBGameController.ShareURL, t.Clipboard.Text);
        Assert.True(t.Scene.ShareNotice.Element.ActiveSelf);

        t.Controller.SharePrivateMatchCode(4821, null);
        t.Host.RunFrames(1);
        Assert.Equal("Join me for a round of gin rummy game using the PRIVATE MATCH code 4821.\nClick on the link to download this awesome, fun game MELDHALL!\n" + TBGameController.ShareURL, t.Clipboard.Text);
        t.Host.RunSeconds(3);
        Assert.False(t.Scene.ShareNotice.Element.ActiveSelf);

        t.Controller.FacebookShareResults(75);
        // The social share is recorded within the call, without a frame, and carries the link
        // separately, so its description ends before the URL.
        var share = Assert.Single(t.Social.Shares);
        Assert.Equal((TBGameController.ShareURL, "Meldhall", "I got 75 coins. I'm playing this awesome gin rummy game - MELDHALL.\nDownload today and join me!"),
            (share.Link, share.Title, share.Description));
    }

    [Fact]
    public void The_simulated_declaration_takes_five_stakes_then_pays_the_collected_coins()
    {
        using var t = Dealt();
        var seat = t.Scene.PlayerSeat;
        var practice = t.Scene.Singleplayer!;
        var before = seat.Coins;

        practice.SimulateDeclare();
        t.Host.RunSeconds(9.5);
        // Each declared view shows its points times 500, so 30 points give 15,000 coins.
        Assert.Equal(new[] { 30, 57, 32, 67, 80 }.Select(p => p * 500), practice.DeclaredCoinViews.Select(v => v.TotalCoins));
        Assert.Equal(before - 500, seat.Coins);

        Assert.True(t.Host.RunUntil(() => t.Controller.GameState == TBGameState.WaitForNextRound, 5));
        // The five hands add up to 30 + 57 + 32 + 67 + 80 = 266 points, or 133,000 coins.
        Assert.Equal(266 * 500, practice.AccumulatedCoins!.Value);
        // The seat ends 500 above its starting balance, which is 1,000 more than after the stake
        // was taken.
        Assert.Equal(before + 500, seat.Coins);
        Assert.Empty(practice.DeclaredCoinViews);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Playing_again_deals_a_fresh_hand_once_any_interstitial_has_closed(bool interstitial)
    {
        using var t = Dealt();
        // The cards are copied out as text now, so the list stays as it was when the hand is
        // replaced.
        var first = t.HandCards.Select(c => c.Card!.ToString()).ToList();
        t.Tap(t.Scene.DeckButton);
        t.Host.RunSeconds(0.5);
        if (interstitial) TBAdController.Instance.RequestInterstitial();

        t.Scene.Singleplayer!.PlayAgain();
        t.Host.RunFrames(2);
        if (interstitial)
        {
            Assert.Equal(1, t.Ads.InterstitialsShown);
            // While the ad is up the game stays in PlayAgain, and the extra second shows that time
            // alone does not move it on.
            Assert.Equal(TBGameState.PlayAgain, t.Controller.GameState);
            t.Host.RunSeconds(1);
            Assert.Equal(TBGameState.PlayAgain, t.Controller.GameState);
            // The fake interstitial never reports being closed, so the test raises the close event
            // itself.
            EventManager.TriggerEvent(TBAdController.InterstitialDidCloseEvent);
        }
        Assert.Equal(TBGameState.StartGame, t.Controller.GameState);
        Assert.True(t.Host.RunUntil(() => t.Controller.GameState == TBGameState.WaitForPlayerInput, 10));
        Assert.Equal(13, t.HandCards.Count);
        Assert.Equal(1, t.Controller.OpenPileCount);
        Assert.NotEqual(first, t.HandCards.Select(c => c.Card!.ToString()).ToList());
        // This warning is logged when cards are dealt into a hand that still holds some, so its
        // absence shows the old fourteen cards were cleared before the new deal.
        Assert.DoesNotContain(t.Host.LogMemory.Messages(LogLevel.Warning), m => m == TBHand.DealInvalid);
    }
}
