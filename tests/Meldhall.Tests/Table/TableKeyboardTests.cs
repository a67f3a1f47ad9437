using Meldhall.Engine;
using TBController;
using TBModel;
using TBView;

namespace Meldhall.Tests.Table;

/// <summary>
/// The table played from the keyboard, every key pressed through the engine's input as the window
/// hands it over, on a practice table dealt from a stacked deck.
/// </summary>
public class TableKeyboardTests
{
    // Thirteen cards where the run of hearts 5-8 tempts the greedy plan away from the set of eights:
    // best is C2-C4, H5-H7, 8s and C9 HA SK DQ (30). Then the up-card S_9 and the draws D_K, S_2.
    private static readonly string[] Order =
    {
        "H_5", "H_6", "H_7", "H_8", "S_8", "D_8", "C_2", "C_3", "C_4", "S_K", "D_Q", "C_9", "H_A",
        "S_9", "D_K", "S_2",
    };

    /// <summary>Hearts A-7 and clubs 2-7 (two melds), the up-card S_9, then D_K to draw.</summary>
    private static readonly string[] KnockOrder =
    {
        "H_A", "H_2", "H_3", "H_4", "H_5", "H_6", "H_7", "C_2", "C_3", "C_4", "C_5", "C_6", "C_7",
        "S_9", "D_K", "S_2",
    };

    private static void Press(GameControllerTable t, params Key[] keys)
    {
        foreach (var key in keys)
        {
            t.Host.Input.KeyDown(key);
            t.Host.RunFrames(1);
        }
        t.Host.RunSeconds(0.5);
    }

    private static string[] Groups(GameControllerTable t) =>
        t.Hand.CardGroups.Select(g => string.Join(" ", g.Cards.Select(v => v.Card!.ToString()))).ToArray();

    [Fact]
    public void The_arrows_move_a_highlight_along_the_hand_and_space_selects_under_it()
    {
        using var t = ScriptedPracticeTable.Dealt(Order);
        var keyboard = t.Scene.Keyboard;
        Assert.Null(keyboard.HighlightedCard);

        Press(t, Key.Right, Key.Right, Key.Right);
        Assert.Same(t.HandCards[2], keyboard.HighlightedCard);
        var ring = keyboard.HighlightedCard!.Element.FindChild("KeyboardHighlight");
        Assert.True(ring is { ActiveSelf: true });

        Press(t, Key.Space);
        Assert.True(t.HandCards[2].IsSelected);
        Assert.Equal(new[] { t.HandCards[2] }, t.Controller.SelectedCards);

        // Left stops at the first card; Space there adds it, a second Space takes it back.
        Press(t, Key.Left, Key.Left, Key.Left, Key.Left, Key.Space);
        Assert.Equal(new[] { t.HandCards[2], t.HandCards[0] }, t.Controller.SelectedCards);
        Press(t, Key.Space);
        Assert.Equal(new[] { t.HandCards[2] }, t.Controller.SelectedCards);
    }

    [Fact]
    public void S_draws_from_the_stock_enter_discards_and_u_takes_the_up_card()
    {
        using var t = ScriptedPracticeTable.Dealt(Order);
        Press(t, Key.S);
        Assert.Equal(14, t.HandCards.Count);
        Assert.Equal("D_K", t.Hand.PickedCard!.Card!.ToString());

        // Nothing selected: Enter throws the highlighted card.
        Press(t, Key.Right);
        var thrown = t.Scene.Keyboard.HighlightedCard!;
        Press(t, Key.Enter);
        Assert.Equal(13, t.HandCards.Count);
        Assert.Same(thrown, t.Controller.PeekOpenCard);
        // The card rose as it was selected and flew on to the pile: it lies in the middle of it.
        Assert.Equal(System.Numerics.Vector2.Zero, thrown.Element.AnchoredPosition);

        // The practice turn is over: U takes the card back from the pile.
        Press(t, Key.U);
        Assert.Equal(14, t.HandCards.Count);
        Assert.Same(thrown, t.Hand.PickedCard);

        // With a card selected, Enter throws that one and not the highlighted one.
        var drawn = t.Hand.PickedCard!;
        Press(t, Key.Right, Key.Right);
        var highlighted = t.Scene.Keyboard.HighlightedCard;
        t.Host.Input.Tap(drawn.Element.WorldRect.Center + new System.Numerics.Vector2(40, 0));
        t.Host.RunSeconds(0.3);
        Press(t, Key.Enter);
        Assert.Same(drawn, t.Controller.PeekOpenCard);
        Assert.Contains(highlighted!, t.HandCards);
    }

    [Fact]
    public void A_arranges_the_exact_best_melds_where_the_greedy_plan_misses_the_set_and_a_grouping_by_hand_stays()
    {
        using var t = ScriptedPracticeTable.Dealt(Order);
        var cards = t.HandCards.Select(v => v.Card!).ToList();
        // The greedy plan takes the long run of hearts and strands the eights.
        var greedy = TBMeldCardPlan.Of(cards).Deadwood;
        Assert.True(greedy > 30, "greedy " + greedy);

        Press(t, Key.A);
        Assert.Equal(new[] { "C_2 C_3 C_4", "H_5 H_6 H_7", "H_8 S_8 D_8", "C_9 H_A S_K D_Q" }, Groups(t));
        Assert.Equal(30, t.Hand.Value);
        Assert.Equal(TBBestMelds.Deadwood(TBBestMelds.MaskOf(cards)), t.Hand.Value);
        Assert.Equal(t.Hand.CardGroups.Count, t.Hand.StatusViews.Count);

        // G groups what Space selected: the player's own grouping, which a draw leaves alone.
        Press(t, Key.Right, Key.Right, Key.Space, Key.Right, Key.Space, Key.G);
        Assert.Equal("C_3 C_4", Groups(t)[0]);
        Assert.Equal(39, t.Hand.Value);
        Press(t, Key.S);
        Assert.Equal("C_3 C_4", Groups(t)[0]);
        Assert.Equal("D_K", Groups(t)[^1]);

        // A again: after the draw the best discard goes last, the rest as before.
        Press(t, Key.A);
        Assert.Equal(new[] { "C_2 C_3 C_4", "H_5 H_6 H_7", "H_8 S_8 D_8", "C_9 H_A S_K D_Q D_K" }, Groups(t));
        Assert.Equal(30, t.Hand.BestDeadwood);
    }

    [Fact]
    public void The_arrange_button_is_a_tap_away_and_does_what_a_does()
    {
        using var t = ScriptedPracticeTable.Dealt(Order);
        t.Host.Input.Tap(t.Scene.ArrangeButton);
        t.Host.RunSeconds(0.5);
        Assert.Equal("H_8 S_8 D_8", Groups(t)[2]);
    }

    [Fact]
    public void K_knocks_once_the_draw_allows_it()
    {
        using var t = ScriptedPracticeTable.Dealt(KnockOrder);
        var scripted = (ScriptedPracticeTable)t.Controller.GameplayController!;
        Press(t, Key.K);
        Assert.Empty(scripted.Declared);
        Assert.Equal(TBGameState.WaitForPlayerInput, t.Controller.GameState);

        Press(t, Key.S);
        Press(t, Key.K);
        Assert.Equal("D_K", t.Controller.PeekOpenCard!.Card!.ToString());
        Assert.Single(scripted.Declared);
    }

    [Fact]
    public void Escape_opens_and_closes_the_quit_panel_and_f1_or_question_mark_the_rules()
    {
        using var t = ScriptedPracticeTable.Dealt(Order);
        Press(t, Key.Back);
        Assert.True(t.Scene.QuitPanel.ActiveSelf);
        // Table keys wait while the panel is up.
        Press(t, Key.S);
        Assert.Equal(13, t.HandCards.Count);
        Press(t, Key.Back);
        Assert.False(t.Scene.QuitPanel.ActiveSelf);

        Press(t, Key.F1);
        Assert.True(t.Scene.Rules.IsShown);
        Press(t, Key.Back);
        Assert.False(t.Scene.Rules.IsShown);
        Assert.False(t.Scene.QuitPanel.ActiveSelf);
        Press(t, Key.Question);
        Assert.True(t.Scene.Rules.IsShown);
        Press(t, Key.F1);
        Assert.False(t.Scene.Rules.IsShown);

        // The "?" at the table opens the same screen; its close button closes it.
        t.Host.Input.Tap(t.Scene.RulesButton);
        t.Host.RunFrames(2);
        Assert.True(t.Scene.Rules.IsShown);
        t.Host.Input.Tap(t.Scene.Rules.CloseButton!.Element);
        t.Host.RunFrames(2);
        Assert.False(t.Scene.Rules.IsShown);
    }
}
