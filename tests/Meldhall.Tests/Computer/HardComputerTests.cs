using TBModel;

namespace Meldhall.Tests.Computer;

/// <summary>The hard computer's decisions on views built by hand.</summary>
public class HardComputerTests : OwnHost
{
    private static ulong Mask(string cards) => TBBestMelds.MaskOf(cards.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(TBCard.Parse));
    private static int Bit(string card) => TBBestMelds.IndexOf(TBCard.Parse(card));
    private static string Text(int bit) => TBCardBits.CardOf(bit).ToString();

    private static TBComputerView View(string hand, string up = "", int stock = 30, string? discards = null)
    {
        var view = new TBComputerView { Hand = Mask(hand), StockCount = stock };
        if (up.Length > 0)
        {
            view.Discards.Add(new TBSeenDiscard(Bit(up), TBThrower.Deal));
            view.UpCard = Bit(up);
        }
        foreach (var text in (discards ?? "").Split(' ', StringSplitOptions.RemoveEmptyEntries))
            view.Discards.Add(new TBSeenDiscard(Bit(text), TBThrower.Opponent));
        return view;
    }

    public static TheoryData<string, string, TBDeclareChoice> Declarations => new()
    {
        // eleven cards after the draw, the card it puts away (none for a big gin), the declaration
        { "C_4 C_5 C_6 C_7 H_9 S_9 D_9 D_J D_Q D_K S_2", "S_2", TBDeclareChoice.Gin },
        { "C_4 C_5 C_6 C_7 H_9 S_9 D_9 C_9 D_J D_Q D_K", "", TBDeclareChoice.BigGin },
        // Two points of deadwood with the stock nearly out: no turn is left to wait for a gin.
        { "C_4 C_5 C_6 H_9 S_9 D_9 D_J D_Q D_K S_2 H_K", "H_K", TBDeclareChoice.Knock },
    };

    [Theory]
    [MemberData(nameof(Declarations))]
    public void It_goes_out_with_the_card_that_leaves_least(string hand, string putAway, TBDeclareChoice declaration)
    {
        var view = View(hand, stock: 3);
        view.Discards.Add(new TBSeenDiscard(Bit("C_2"), TBThrower.Deal));
        var choice = new TBHardComputer().ChooseDiscard(view);
        Assert.Equal(declaration, choice.Declare);
        Assert.Equal(putAway, choice.Card < 0 ? "" : Text(choice.Card));
    }

    [Fact]
    public void A_knock_that_wins_the_game_is_taken_where_at_the_start_of_a_game_it_would_play_on()
    {
        // Seven points of deadwood late in a round: at nought all it waits for a better hand, at
        // 45 of 50 the knock ends the game unless it is undercut.
        var view = LateRound("C_4 C_5 C_6 H_9 S_9 D_9 D_J D_Q D_K H_7 H_K");
        Assert.Equal(TBDeclareChoice.GoOn, new TBHardComputer().ChooseDiscard(view).Declare);
        view.OwnScore = 45;
        view.OpponentScore = 30;
        var choice = new TBHardComputer().ChooseDiscard(view);
        Assert.Equal((TBDeclareChoice.Knock, "H_K"), (choice.Declare, Text(choice.Card)));
    }

    /// <summary>Eight rounds into the deal: the other player has drawn eight cards from the stock and kept its best.</summary>
    private static TBComputerView LateRound(string hand)
    {
        var late = View(hand, stock: 13);
        late.Discards.Add(new TBSeenDiscard(Bit("C_2"), TBThrower.Deal));
        foreach (var (mine, theirs) in new[] { ("C_K", "S_Q"), ("H_Q", "C_J"), ("S_J", "H_10"), ("C_10", "S_10"), ("D_10", "C_8"), ("H_8", "S_8"), ("D_8", "C_3"), ("H_3", "S_A") })
        {
            late.Discards.Add(new TBSeenDiscard(Bit(mine), TBThrower.Self));
            late.Discards.Add(new TBSeenDiscard(Bit(theirs), TBThrower.Opponent));
        }
        return late;
    }

    [Fact]
    public void An_up_card_it_threw_itself_is_never_taken_back_even_when_it_completes_a_meld()
    {
        // The seven of hearts would make a run with the five and six; it threw that seven earlier.
        var computer = new TBHardComputer();
        var view = View("H_5 H_6 C_9 D_9 S_2 C_4 D_J S_Q C_K H_A", "C_2");
        view.Discards.Add(new TBSeenDiscard(Bit("H_7"), TBThrower.Self));
        view.Discards.Add(new TBSeenDiscard(Bit("H_4"), TBThrower.Opponent));
        view.UpCard = Bit("H_4");
        Assert.Equal(TBDrawChoice.UpCard, computer.ChooseDraw(view));
        view.Discards.Add(new TBSeenDiscard(Bit("H_8"), TBThrower.Self));
        view.Discards.Add(new TBSeenDiscard(Bit("H_7"), TBThrower.Opponent));
        view.UpCard = Bit("H_7");
        Assert.Equal(TBDrawChoice.Stock, computer.ChooseDraw(view));
    }

    [Fact]
    public void It_never_throws_back_the_up_card_it_just_took()
    {
        // Taking the king only to throw it again is not allowed, even though the king is its worst card.
        var view = View("C_A C_2 C_3 H_5 H_6 H_7 S_9 S_9 D_4 D_8 H_K");
        view.TakenThisTurn = Bit("H_K");
        var choice = new TBHardComputer().ChooseDiscard(view);
        Assert.NotEqual("H_K", Text(choice.Card));
        Assert.Equal(TBDeclareChoice.GoOn, choice.Declare);
    }

    [Fact]
    public void With_play_outs_switched_on_the_same_view_gives_the_same_moves_and_the_taken_card_stays()
    {
        // Play-outs deal the other hand and the stock at random: the generator must come from the
        // view alone, and the play-out must not override the rule on the card just taken.
        TBHardComputer Computer() => new() { PlayoutWeight = 2, PlayoutDrawWeight = 2, PlayoutMargin = 100, PlayoutCandidates = 11 };
        var view = View("C_A C_2 C_3 H_5 H_6 H_7 D_9 S_9 D_4 D_8 H_K", stock: 20, discards: "C_7 S_J");
        view.TakenThisTurn = Bit("H_K");
        var first = Computer().ChooseDiscard(view);
        Assert.NotEqual("H_K", Text(first.Card));
        Assert.Equal(first, Computer().ChooseDiscard(view.Clone()));

        var draw = View("H_5 H_6 C_9 D_9 S_2 C_4 D_J S_Q C_K H_A", "H_7", discards: "S_3 D_2");
        Assert.Equal(Computer().ChooseDraw(draw), Computer().ChooseDraw(draw.Clone()));
    }

    [Fact]
    public void An_up_card_that_completes_a_meld_is_taken_and_a_useless_one_is_left()
    {
        var computer = new TBHardComputer();
        const string hand = "H_5 H_6 C_9 D_9 S_2 C_4 D_J S_Q C_K H_A";
        Assert.Equal(TBDrawChoice.UpCard, computer.ChooseDraw(View(hand, "H_7")));
        var late = View(hand, "S_K");
        Assert.Equal(TBDrawChoice.Stock, computer.ChooseDraw(late));
        late.MayPass = true;
        Assert.Equal(TBDrawChoice.Pass, computer.ChooseDraw(late));
    }

    [Fact]
    public void Of_two_equal_discards_it_keeps_the_one_the_other_player_is_waiting_for()
    {
        // The other player took the seven and the eight of spades: the nine of spades would complete its run.
        var view = View("C_A C_2 C_3 H_4 H_5 H_6 D_7 D_8 D_9 S_9 C_9");
        view.Discards.Add(new TBSeenDiscard(Bit("S_7"), TBThrower.Self));
        view.OpponentTook.Add(new TBTakenCard(Bit("S_7"), 1));
        view.Discards.Add(new TBSeenDiscard(Bit("H_Q"), TBThrower.Opponent));
        view.Discards.Add(new TBSeenDiscard(Bit("S_8"), TBThrower.Self));
        view.OpponentTook.Add(new TBTakenCard(Bit("S_8"), 3));
        view.StockCount = 20;
        var choice = new TBHardComputer().ChooseDiscard(view);
        Assert.Equal("C_9", Text(choice.Card));
    }

    public static TheoryData<string, string, int, string> Layoffs => new()
    {
        // hand, the declarer's melds, deadwood left after laying off, the deadwood cards shown
        // The set of sevens leaves least deadwood (14), but the run lets both other sevens be laid off.
        { "D_5 D_6 D_7 H_7 S_7 C_K H_K S_K C_2 H_A", "H_8 H_9 H_10;S_4 S_5 S_6", 3, "S_7 H_7 C_2 H_A" },
        // Nothing fits the declarer's melds: the least-deadwood split, highest card first.
        { "D_5 D_6 D_7 H_7 S_7 C_K H_K S_K C_2 H_A", "C_8 C_9 C_10;S_2 S_3 S_4", 14, "D_6 D_5 C_2 H_A" },
        // One card per meld: of two fours that fit the same set only one goes.
        { "C_4 D_4 C_9 C_10 C_J H_2 S_3 H_Q S_K D_A", "H_4 S_4 H_4;H_5 H_6 H_7", 34, "S_K H_Q D_4 C_4 S_3 H_2 D_A" },
    };

    [Fact]
    public void Against_a_gin_or_a_big_gin_it_shows_its_least_deadwood_since_nothing_is_laid_off()
    {
        // The same hand as the first layoff case: against a knock the run of diamonds is broken up
        // to lay off two sevens, against all ten (or eleven) cards melded it keeps its best split.
        const string hand = "D_5 D_6 D_7 H_7 S_7 C_K H_K S_K C_2 H_A";
        foreach (var declarer in new[] { "H_8 H_9 H_10;S_4 S_5 S_6;C_3 C_4 C_5 C_6", "H_8 H_9 H_10;S_4 S_5 S_6;C_3 C_4 C_5 C_6 C_7" })
        {
            var melds = declarer.Split(';').Select(Mask).ToList();
            var shown = new TBHardComputer().Show(Mask(hand), melds);
            Assert.Equal((14, 14), (shown.DeadwoodValue, shown.AfterLayoff));
        }
        var knock = new TBHardComputer().Show(Mask(hand), "H_8 H_9 H_10;S_4 S_5 S_6".Split(';').Select(Mask).ToList());
        Assert.Equal(3, knock.AfterLayoff);
    }

    [Theory]
    [MemberData(nameof(Layoffs))]
    public void After_a_knock_it_shows_the_split_that_lays_off_most(string hand, string declarer, int afterLayoff, string deadwood)
    {
        var melds = declarer.Split(';').Select(Mask).Where(TBCardBits.IsMeld).ToList();
        var shown = new TBHardComputer().Show(Mask(hand), melds);
        Assert.Equal(afterLayoff, shown.AfterLayoff);
        Assert.Equal(deadwood, string.Join(" ", shown.Deadwood.Select(Text)));
        Assert.All(shown.Melds, m => Assert.True(TBCardBits.IsMeld(m)));
        Assert.Equal(Mask(hand), shown.Melds.Aggregate(0UL, (a, m) => a | m) | Mask(deadwood));
    }
}
