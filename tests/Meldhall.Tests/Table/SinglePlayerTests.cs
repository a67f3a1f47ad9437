/*
 * Plays the practice table on a headless host through taps, direct calls and simulated time, then
 * checks the seat, the meld plan, the card flights, the simulated declaration and a new deal.
 * Tests start from Dealt, which hands back a table with its opening deal finished. Flights finds
 * the cards in the air among the children of CardParent, so the flight tests must look at set
 * moments between take-off and landing. The meld plan tests sort a plan of their own and use the
 * table only to create card views and to record the log.
 */
using System.Numerics;
using System.Text.RegularExpressions;
using Meldhall.Engine;
using TBController;
using TBModel;
using TBView;

namespace Meldhall.Tests.Table;

/// <summary>The practice table: its player, its meld plan, its card flights and its simulated declaration.</summary>
public class SinglePlayerTests
{
    private static GameControllerTable Dealt()
    {
        var table = new GameControllerTable(TBGameMode.SinglePlayer);
        Assert.True(table.Host.RunUntil(() => table.Controller.GameState == TBGameState.WaitForPlayerInput, 10));
        // The turn opens while the hand is still being revealed and sorted, so this extra time
        // lets the deal finish before a test touches it.
        table.Host.RunSeconds(1.5);
        return table;
    }

    /// <summary>
    /// A finished flight drops out of the list whether its element was switched off or destroyed;
    /// children without a card view are skipped.
    /// </summary>
    private static List<TBCardView> Flights(GameControllerTable t) =>
        t.Controller.CardParent!.Children.Where(e => e.ActiveSelf && !e.IsDestroyed)
            .Select(e => e.GetComponent<TBCardView>()).OfType<TBCardView>().ToList();

    [Fact]
    public void A_player_without_a_stored_name_sits_as_a_guest()
    {
        using var t = Dealt();
        var seat = t.Scene.PlayerSeat;
        // The pattern allows numbers from 1000 to 9999, so there are four digits and no leading
        // zero.
        Assert.Matches(new Regex("^Guest [1-9][0-9]{3}$"), seat.Name);
        Assert.Equal(1, seat.Identifier);
        Assert.Equal(13, t.Controller.GameplayController!.CardsPerHand);
        Assert.True(t.Controller.GameplayController.IsOffline);
        Assert.False(t.Scene.OpponentSeat.Element.ActiveInHierarchy);
    }

    [Fact]
    public void The_meld_plan_keeps_an_unfinished_run_whole_and_needs_only_the_pair_cards()
    {
        using var t = Dealt();
        // These ten views are made for the plan alone and are not the hand that was dealt.
        var views = "H_2 H_3 H_5 H_6 H_7 C_9 D_9 S_4 D_Q C_K".Split(' ')
            .Select(text => t.Controller.InstantiateCard(Vector2.Zero, new TBCard(text))!).ToList();
        var plan = new TBSingleplayerMeldPlan();
        plan.SortCards(views);

        // The five hearts stay one group although H_4 is missing between H_3 and H_5.
        Assert.Equal(new[] { "H_2;H_3;H_5;H_6;H_7;", "C_9;D_9;" }, plan.Groups.Select(g => g.CardProperties));
        Assert.Equal(new[] { "C_K", "D_Q", "S_4" }, plan.Cards.Select(c => c.Card!.ToString()));
        // H_4 is not asked for despite the gap in the hearts; just the two nines that can join C_9
        // and D_9 are.
        Assert.Equal(new Dictionary<string, int> { ["H_9"] = 1, ["S_9"] = 1 }, plan.CardsNeeded);
        Assert.Contains("CardsNeeded: (H_9,1) (S_9,1) ", t.Host.LogMemory.Messages(LogLevel.Info));

        // A needed card completes its group; one the plan has no use for is refused.
        Assert.True(plan.ValidateCards(t.Controller.InstantiateCard(Vector2.Zero, new TBCard("H_9"))));
        Assert.True(plan.Groups[1].IsValid);
        Assert.Contains("card: H_9 validGroups: 1", t.Host.LogMemory.Messages(LogLevel.Info));
        Assert.False(plan.ValidateCards(t.Controller.InstantiateCard(Vector2.Zero, new TBCard("S_5"))));
        Assert.Contains("Card S_5 is not needed", t.Host.LogMemory.Messages(LogLevel.Info));
        // The nines are already valid with three cards, yet the fourth is still accepted because
        // the plan listed it as needed.
        Assert.True(plan.ValidateCards(t.Controller.InstantiateCard(Vector2.Zero, new TBCard("S_9"))));
        Assert.Equal(4, plan.Groups[1].CardCount);
        // Both needed nines are in by now, so H_4 is refused too, with another message than S_5
        // got.
        Assert.False(plan.ValidateCards(t.Controller.InstantiateCard(Vector2.Zero, new TBCard("H_4"))));
        Assert.Contains("Invalid input", t.Host.LogMemory.Messages(LogLevel.Info));
    }

    [Fact]
    public void A_plan_without_loose_cards_breaks_up_its_last_unfinished_group()
    {
        using var t = Dealt();
        // Runs first, then sets: [H2 H3] needs H_A and H_4, [S5 S7] needs S_6, [C9 D9] needs H_9 and S_9.
        var views = "H_2 H_3 C_9 D_9 S_5 S_7".Split(' ')
            .Select(text => t.Controller.InstantiateCard(Vector2.Zero, new TBCard(text))!).ToList();
        var plan = new TBSingleplayerMeldPlan();
        plan.SortCards(views);
        // Having no loose card is the condition for this case: the plan then has nothing to give
        // up but a group.
        Assert.Empty(plan.Cards);
        Assert.Equal(3, plan.Groups.Count);

        // H_4 completes the hearts and makes seven cards. The last group, the pair of nines, is
        // taken apart and its cards become loose, while the unfinished spades ahead of it stay
        // together.
        Assert.True(plan.ValidateCards(t.Controller.InstantiateCard(Vector2.Zero, new TBCard("H_4"))));
        Assert.Equal(new[] { "H_2;H_3;H_4;", "S_5;S_7;" }, plan.Groups.Select(g => g.CardProperties));
        Assert.Equal(new[] { "C_9", "D_9" }, plan.Cards.Select(c => c.Card!.ToString()));
    }

    [Fact]
    public void Picks_fly_a_card_off_the_deck_to_the_seat_even_from_the_open_pile()
    {
        using var t = Dealt();
        var deck = t.Controller.Deck!;
        var upCard = t.Controller.PeekOpenCard!.Card;
        // Read before the tap, because the pick takes this card off the deck.
        var next = deck.TopCard();

        t.Tap(t.Scene.OpenPileButton);
        // The hand receives the real up-card, while the card seen flying is the deck's top one,
        // which leaves the deck as well.
        Assert.Same(upCard, t.Hand.PickedCard!.Card);
        var flight = Assert.Single(Flights(t));
        Assert.Same(next, flight.Card);
        Assert.NotSame(next, deck.TopCard());

        // By 0.55 s the card has reached the seat, shrunk to 0.3, and is still there; 0.2 s later
        // it must be gone.
        t.Host.RunSeconds(0.55);
        var seat = t.Scene.PlayerSeat.Element.Parent!;
        Assert.True(Vector2.Distance(seat.WorldPosition, flight.Element.WorldPosition) < 1);
        Assert.Equal(new Vector2(0.3f, 0.3f), flight.Element.Scale);
        t.Host.RunSeconds(0.2);
        Assert.Empty(Flights(t));
    }

    [Fact]
    public void A_discard_flies_face_up_from_the_seat_to_the_open_pile()
    {
        using var t = Dealt();
        t.Tap(t.Scene.DeckButton);
        // The draw sends off a flight of its own, which has to end first so that the single flight
        // found later is the discard.
        t.Host.RunSeconds(0.8);
        Assert.Empty(Flights(t));
        var card = t.Hand.PickedCard!;
        t.TapCard(card);
        t.Host.RunSeconds(0.3);
        t.Tap(t.Controller.DiscardButton!);
        var flight = Assert.Single(Flights(t));
        Assert.Same(card.Card, flight.Card);
        Assert.True(flight.IsFaceUp);
        Assert.Equal(new Vector2(0.3f, 0.3f), flight.Element.Scale);

        // This flight is shorter than a pick: at the pile by 0.35 s and gone by 0.55 s.
        t.Host.RunSeconds(0.35);
        Assert.True(Vector2.Distance(t.Scene.OpenPileButton.WorldPosition, flight.Element.WorldPosition) < 1);
        t.Host.RunSeconds(0.2);
        Assert.Empty(Flights(t));
    }

    [Fact]
    public void Nothing_flies_outside_the_players_input_or_turn()
    {
        using var t = Dealt();
        var practice = t.Scene.Singleplayer!;
        var next = t.Controller.Deck!.TopCard();

        // The two conditions are broken one at a time: first the wrong state, then the right state
        // with the turn taken away. Either one alone must stop both picks and discards.
        t.Controller.GameState = TBGameState.WaitForNextRound;
        practice.PickCardFromDeck();
        practice.DiscardCardToOpenPile(new TBCard("S_2"));
        t.Controller.GameState = TBGameState.WaitForPlayerInput;
        t.Scene.PlayerSeat.HasTurn = false;
        practice.PickCardFromOpenPile();
        practice.DiscardCardToOpenPile(new TBCard("S_2"));

        Assert.Empty(Flights(t));
        // A pick would have taken the top card, so the same card on top shows that the deck was
        // not touched either.
        Assert.Same(next, t.Controller.Deck!.TopCard());
    }

    [Fact]
    public void A_declaration_with_three_coin_places_shows_three_badges_and_skips_the_collected_total()
    {
        using var t = Dealt();
        var practice = t.Scene.Singleplayer!;
        var seat = t.Scene.PlayerSeat;
        // Removes the fourth and fifth coin places, leaving three for the badges; each missing
        // place must be logged once, which gives the count of two below.
        practice.declaredCoinLocations.RemoveRange(3, 2);
        var before = seat.Coins;

        practice.SimulateDeclare();
        t.Host.RunSeconds(9.5);
        Assert.Equal(new[] { 15000, 28500, 16000 }, practice.DeclaredCoinViews.Select(v => v.TotalCoins));
        Assert.Equal(2, t.Host.LogMemory.Messages().Count(m => m == TBSingleplayerController.UnableToLocateCoinView));
        Assert.Equal(before - 300, seat.Coins);

        Assert.True(t.Host.RunUntil(() => t.Controller.GameState == TBGameState.WaitForNextRound, 5));
        // The seat's coins are the same as before the wait: the badges' amounts are not paid out,
        // and the accumulated view stays hidden.
        Assert.Equal(before - 300, seat.Coins);
        Assert.False(practice.AccumulatedCoinView!.Element.ActiveSelf);
        Assert.Contains(TBTableSceneParts.TableSounds[(int)TBAudioType.GameOver], ((RecordingAudioOutput)t.Host.Services.Get<IAudioOutput>()).Played);
    }

    [Fact]
    public void The_practice_bar_offers_only_a_fresh_deal_and_a_tap_on_it_deals_one()
    {
        using var t = Dealt();
        var bar = t.Scene.Element.Find("UIPanel/PracticeBar")!;
        var buttons = bar.GetComponentsInChildren<Meldhall.Engine.UI.Button>().ToList();
        Assert.Equal(new[] { "Again" }, buttons.Select(b => b.Element.Name));

        var first = t.HandCards.Select(c => c.Card!.ToString()).ToList();
        t.Host.Input.Tap(buttons[0].Element);
        // The old deal already meets the condition below, with thirteen cards and the table
        // waiting for input. The tap needs these frames to take effect, or the wait could end at
        // once on the old hand.
        t.Host.RunFrames(2);
        Assert.True(t.Host.RunUntil(() => t.Controller.GameState == TBGameState.WaitForPlayerInput && t.HandCards.Count == 13, 10));
        Assert.NotEqual(first, t.HandCards.Select(c => c.Card!.ToString()).ToList());
    }
}
