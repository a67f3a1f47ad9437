using TBController;

namespace Meldhall.Tests.Results;

public class TBScoringTests
{
    // A card of a scripted hand: "H5" is the five of hearts, "SK" the king of spades, "C10" the ten of clubs.
    private sealed record Card(char Suit, int Rank)
    {
        public int Value => TBScoring.CardValue(Rank, false);
        public static Card Parse(string s) => new(s[0], s[1..] switch { "A" => 1, "J" => 11, "Q" => 12, "K" => 13, var n => int.Parse(n) });
    }

    private static List<Card> Cards(string cards) => cards.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(Card.Parse).ToList();

    // The gin rummy meld: three or more of one suit in a row (ace low), or three or four of a rank.
    private static bool IsMeld(IReadOnlyList<Card> cards)
    {
        if (cards.Count < 3) return false;
        if (cards.All(c => c.Suit == cards[0].Suit))
        {
            var ranks = cards.Select(c => c.Rank).Order().ToList();
            return ranks.Zip(ranks.Skip(1)).All(p => p.Second == p.First + 1);
        }
        return cards.Count <= 4 && cards.All(c => c.Rank == cards[0].Rank) && cards.Select(c => c.Suit).Distinct().Count() == cards.Count;
    }

    private static bool Fits(List<Card> meld, Card card) => IsMeld(meld.Append(card).ToList());

    /// <summary>Scores a scripted round the way the result sequence does: narrow, lay off, score.</summary>
    private static (TBRoundResult Result, List<Card> LaidOff) Play(bool playerDeclared,
        string[] playerMelds, string playerDeadwood, string[] opponentMelds, string opponentDeadwood)
    {
        var pMelds = playerMelds.Select(Cards).ToList();
        var oMelds = opponentMelds.Select(Cards).ToList();
        var pDead = Cards(playerDeadwood);
        var oDead = Cards(opponentDeadwood);
        var playerScore = TBScoring.DeadwoodScore(pDead.Select(c => c.Value));
        var opponentScore = TBScoring.DeadwoodScore(oDead.Select(c => c.Value));

        var declarerMelds = playerDeclared ? pMelds : oMelds;
        var candidates = TBScoring.FittingCandidates(playerDeclared ? oDead : pDead, declarerMelds, Fits);
        var chosen = TBScoring.ChooseLayoffs(candidates, declarerMelds, Fits);
        var laidOff = chosen.Where(i => i >= 0).Select(i => candidates[i]).ToList();
        if (TBScoring.CanLayoff(playerScore, opponentScore, laidOff.Count))
        {
            var off = laidOff.Sum(c => c.Value);
            if (playerDeclared) opponentScore -= off; else playerScore -= off;
        }
        else laidOff.Clear();

        var result = TBScoring.ScoreRound(playerScore, opponentScore, playerDeclared,
            pMelds.Sum(m => m.Count) + pDead.Count, oMelds.Sum(m => m.Count) + oDead.Count);
        return (result, laidOff);
    }

    public static IEnumerable<object[]> Rounds => new object[][]
    {
        // case                 declarer  player melds / deadwood                                    opponent melds / deadwood                      | scores after layoff | effect | player +, opponent + | laid off
        // gin, 10 cards:       P  [H3 H4 H5][C7 S7 D7][S9 S10 SJ SQ] —       vs  [D2 D3 D4] HK CQ                                  |  0 / 20 | PlayerGin      | 20+25 / 0  | none
        new object[] { "gin with 10 cards", true, new[] { "H3 H4 H5", "C7 S7 D7", "S9 S10 SJ SQ" }, "", new[] { "D2 D3 D4" }, "HK CQ", 0, 20, TBResultEffect.PlayerGin, 45, 0, "" },
        // big gin, 11 cards:   P  [H3 H4 H5][C7 S7 D7][S9 S10 SJ SQ SK] —    vs  [D2 D3 D4] HK CQ                                  |  0 / 20 | PlayerBigGin   | 20+31 / 0  | none
        new object[] { "big gin with 11 cards", true, new[] { "H3 H4 H5", "C7 S7 D7", "S9 S10 SJ SQ SK" }, "", new[] { "D2 D3 D4" }, "HK CQ", 0, 20, TBResultEffect.PlayerBigGin, 51, 0, "" },
        // no layoff on a gin:  P  gin; the opponent's H6 would fit [H3 H4 H5] but a gin takes no layoffs  |  0 / 16 | PlayerGin | 16+25 / 0 | none
        new object[] { "gin takes no layoffs", true, new[] { "H3 H4 H5", "C7 S7 D7", "S9 S10 SJ SQ" }, "", new[] { "D2 D3 D4" }, "H6 CQ", 0, 16, TBResultEffect.PlayerGin, 41, 0, "" },
        // undercut:            P  [H5 H6 H7][S3 C3 D3][CK DK SK] C5 = 5      vs  [D8 D9 D10][SQ HQ CQ] H3 H4 S5 = 12               |  5 / 5  | OpponentUndercut | 0 / 0+25 | H4 on the run, H3 on the set
        new object[] { "knock undercut after layoffs", true, new[] { "H5 H6 H7", "S3 C3 D3", "CK DK SK" }, "C5", new[] { "D8 D9 D10", "SQ HQ CQ" }, "H3 H4 S5", 5, 5, TBResultEffect.OpponentUndercut, 0, 25, "H4 H3" },
        // two for one meld:    P  [H5 H6 H7][CK DK SK] C2 S2 = 4             vs  [D8 D9 D10][SQ HQ CQ] H4 H8 S5 S6 = 23            |  4 / 19 | none           | 15 / 0     | H4 only (the first in deadwood order)
        new object[] { "two candidates for one meld", true, new[] { "H5 H6 H7", "CK DK SK" }, "C2 S2", new[] { "D8 D9 D10", "SQ HQ CQ" }, "H4 H8 S5 S6", 4, 19, TBResultEffect.None, 15, 0, "H4" },
        // nothing fits:        P  [H5 H6 H7][CK DK SK] C2 S2 = 4             vs  [D8 D9 D10][SQ HQ CQ] C9 S5 = 14                  |  4 / 14 | none           | 10 / 0     | none
        new object[] { "knock where nothing fits", true, new[] { "H5 H6 H7", "CK DK SK" }, "C2 S2", new[] { "D8 D9 D10", "SQ HQ CQ" }, "C9 S5", 4, 14, TBResultEffect.None, 10, 0, "" },
        // the opponent knocks and the player lays off down below it: undercut for the player
        //                      O  [D8 D9 D10][SQ HQ CQ] S4 S3 = 7            vs  P [H5 H6 H7] D7 C2 H2 = 11                        |  4 / 7  | PlayerUndercut | 3+25 / 0   | D7 on the run
        new object[] { "opponent knocks, player undercuts", false, new[] { "H5 H6 H7" }, "D7 C2 H2", new[] { "D8 D9 D10", "SQ HQ CQ" }, "S4 S3", 4, 7, TBResultEffect.PlayerUndercut, 28, 0, "D7" },
        // the opponent knocks and stays strictly lower after the player's layoff: no effect
        //                      O  [D8 D9 D10][SQ HQ CQ] S4 S3 = 7            vs  P [H5 H6 H7] D7 C2 D6 = 15                        |  8 / 7  | none           | 0 / 1      | D7 (D6 would need D7 first)
        new object[] { "opponent knocks and wins", false, new[] { "H5 H6 H7" }, "D7 C2 D6", new[] { "D8 D9 D10", "SQ HQ CQ" }, "S4 S3", 8, 7, TBResultEffect.None, 0, 1, "D7" },
        // the opponent goes gin with 11 cards
        new object[] { "opponent big gin", false, new[] { "H5 H6 H7" }, "D7 C2", new[] { "D8 D9 D10", "SQ HQ CQ", "S2 S3 S4 S5 S6" }, "", 9, 0, TBResultEffect.OpponentBigGin, 0, 40, "" },
        // both at zero after a gin by the opponent: the declarer's gin
        new object[] { "both at zero", false, new[] { "H5 H6 H7", "C2 C3 C4" }, "", new[] { "D8 D9 D10", "SQ HQ CQ" }, "", 0, 0, TBResultEffect.OpponentGin, 0, 25, "" },
    };

    [Theory]
    [MemberData(nameof(Rounds))]
    public void ScriptedRounds(string name, bool playerDeclared, string[] playerMelds, string playerDeadwood,
        string[] opponentMelds, string opponentDeadwood, int playerScore, int opponentScore,
        TBResultEffect effect, int playerGain, int opponentGain, string laidOff)
    {
        var (result, off) = Play(playerDeclared, playerMelds, playerDeadwood, opponentMelds, opponentDeadwood);
        Assert.True((playerScore, opponentScore) == (result.PlayerScore, result.OpponentScore), $"{name}: scores {result.PlayerScore}/{result.OpponentScore}");
        Assert.Equal(effect, result.Effect);
        Assert.Equal((playerGain, opponentGain), (result.PlayerTotal, result.OpponentTotal));
        Assert.Equal(laidOff, string.Join(" ", off.Select(c => $"{c.Suit}{c.Rank}")));
    }

    [Theory]
    // player, opponent, target -> outcome
    [InlineData(52, 30, 50, TBGameOutcome.PlayerWon)]
    [InlineData(48, 30, 50, TBGameOutcome.Continue)]
    [InlineData(55, 55, 50, TBGameOutcome.PlayerWon)]   // a tie at or above the target goes to the player
    [InlineData(50, 50, 50, TBGameOutcome.PlayerWon)]
    [InlineData(49, 50, 50, TBGameOutcome.PlayerLost)]
    [InlineData(60, 75, 50, TBGameOutcome.PlayerLost)]
    [InlineData(99, 10, 100, TBGameOutcome.Continue)]
    public void TargetScore(int player, int opponent, int target, TBGameOutcome expected) =>
        Assert.Equal(expected, TBScoring.GameOutcome(player, opponent, target));

    [Theory]
    // won, matchmade, bet, score -> coins paid
    [InlineData(true, true, 100, 60, 260)]
    [InlineData(false, true, 100, 60, 60)]
    [InlineData(true, false, 1, 60, 160)]
    [InlineData(false, false, 1, 0, 0)]
    [InlineData(false, false, 1, -30, 30)]
    public void GamePayout(bool won, bool matchmade, int bet, int score, int coins) =>
        Assert.Equal(coins, TBScoring.GamePayout(won, matchmade, bet, score));

    [Theory]
    // columns, cells, slots -> first cell, active slots
    [InlineData(10, 7, 12, 0, 10)]   // two melds of three: 3 + gap + 3
    [InlineData(10, 3, 12, 2, 10)]   // one meld of three: starts at 2, the gap rule moves it to 3
    [InlineData(10, 10, 12, 0, 10)]
    [InlineData(10, 12, 12, 0, 12)]  // an overfull row takes what it needs
    [InlineData(7, 3, 11, 1, 7)]
    [InlineData(7, 0, 11, 2, 7)]     // an empty deadwood row keeps its shape
    [InlineData(7, 11, 11, 0, 11)]
    [InlineData(4, 2, 4, 0, 4)]      // a layoff row uses its slot count as columns
    [InlineData(4, 4, 4, 0, 4)]
    [InlineData(10, 5, 4, 0, 4)]     // fewer slots than cells: all slots, from the left
    public void RowRule(int columns, int cells, int slots, int first, int active) =>
        Assert.Equal(new TBRowLayout(first, active), TBScoring.Row(columns, cells, slots));

    [Theory]
    [InlineData(new int[0], 0, 0)]
    [InlineData(new[] { 3 }, 0, 3)]
    [InlineData(new[] { 3, 3 }, 0, 7)]
    [InlineData(new[] { 3, 4, 3 }, 2, 14)]
    [InlineData(new int[0], 2, 2)]
    public void MeldRowCells(int[] melds, int candidates, int cells) =>
        Assert.Equal(cells, TBScoring.MeldRowCells(melds, candidates));
}
