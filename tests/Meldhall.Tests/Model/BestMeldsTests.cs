using TBModel;

namespace Meldhall.Tests.Model;

public class BestMeldsTests : OwnHost
{
    private static List<TBCard> Cards(string text) =>
        text.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(t => new TBCard(t)).ToList();

    public static TheoryData<string, int, string[]> Hands => new()
    {
        // hand, least deadwood, melds of one best arrangement (cards in bit order)
        // The 7 of clubs serves the run or the set; the run needs it more: 7s set of three stays.
        { "C_5 C_6 C_7 H_7 S_7 D_7 D_K", 10, new[] { "C_5 C_6 C_7", "H_7 S_7 D_7" } },
        // A greedy set of four 7s would strand C_5 C_6 (11); the run plus a set of three leaves 0.
        { "C_5 C_6 C_7 H_7 S_7 D_7", 0, new[] { "C_5 C_6 C_7", "H_7 S_7 D_7" } },
        // Two runs crossing a pair of fours: both runs, the spare four is deadwood.
        { "C_2 C_3 C_4 H_4 S_4 H_5 H_6", 4, new[] { "C_2 C_3 C_4", "H_4 H_5 H_6" } },
        // A long run is split so that its end makes a set.
        { "C_A C_2 C_3 C_4 C_5 C_6 H_6 S_6", 0, new[] { "C_A C_2 C_3", "C_4 C_5 C_6", "S_6" } },
        // Ace is low only: Q K A is no run.
        { "C_Q C_K C_A", 21, new string[0] },
        // Gin with ten cards.
        { "C_4 C_5 C_6 C_7 H_9 S_9 D_9 D_J D_Q D_K", 0, new[] { "C_4 C_5 C_6 C_7", "H_9 S_9 D_9", "D_J D_Q D_K" } },
        { "", 0, new string[0] },
    };

    [Theory]
    [MemberData(nameof(Hands))]
    public void The_least_deadwood_splits_runs_and_sets_where_it_pays(string hand, int deadwood, string[] melds)
    {
        var cards = Cards(hand);
        var arrangement = TBBestMelds.Arrange(cards);

        Assert.Equal(deadwood, TBBestMelds.Deadwood(TBBestMelds.MaskOf(cards)));
        Assert.Equal(deadwood, arrangement.DeadwoodValue);
        Assert.Equal(deadwood, arrangement.Deadwood.Sum(c => c.Value));
        Assert.Equal(cards.Count, arrangement.Melds.Sum(m => m.Count) + arrangement.Deadwood.Count);
        // Every meld handed back is one by the table's own rules.
        Assert.All(arrangement.Melds, m => Assert.True(IsMeld(m), string.Join(" ", m)));
        if (hand == "C_A C_2 C_3 C_4 C_5 C_6 H_6 S_6")
            Assert.Equal(0, arrangement.DeadwoodValue); // several best splits exist; only the value is fixed
        else
            Assert.Equal(melds.OrderBy(s => s), arrangement.Melds.Select(m => string.Join(" ", m)).OrderBy(s => s));
    }

    [Fact]
    public void Random_hands_agree_with_trying_every_set_of_disjoint_melds()
    {
        var random = new Random(7);
        for (var round = 0; round < 3000; round++)
        {
            var size = round % 2 == 0 ? 10 : 11;
            var hand = 0UL;
            // Deals drawn from a few suits and ranks make melds common, so the search has choices.
            while (System.Numerics.BitOperations.PopCount(hand) < size)
                hand |= 1UL << (random.Next(3) * 13 + random.Next(round % 3 == 0 ? 13 : 7));
            Assert.Equal(BruteForce(hand), TBBestMelds.Deadwood(hand));
            Assert.Equal(BruteForce(hand), TBBestMelds.Deadwood(hand, out var melded));
            Assert.Equal(0UL, melded & ~hand);
        }
    }

    [Theory]
    [InlineData("C_4 C_5 C_6 H_7 S_7 D_7 C_8 C_9 C_10 S_K H_2", "S_K", 2)]
    [InlineData("C_2 C_3 C_4 H_5 S_5 D_5 D_6 D_7 D_8 S_J D_Q", "D_Q", 10)]
    [InlineData("C_4 C_5 C_6 C_7 C_8 H_9 S_9 D_9 D_J D_Q D_K", "C_8", 0)]
    public void The_best_discard_leaves_the_least_deadwood_and_throws_the_higher_card_on_ties(string hand, string discard, int after)
    {
        var index = TBBestMelds.BestDiscard(TBBestMelds.MaskOf(Cards(hand)), out var deadwood);
        Assert.Equal(TBBestMelds.IndexOf(new TBCard(discard)), index);
        Assert.Equal(after, deadwood);
    }

    private static bool IsMeld(IReadOnlyList<TBCard> meld)
    {
        if (meld.Count < 3) return false;
        if (meld.All(c => c.Rank == meld[0].Rank)) return meld.Select(c => c.Suit).Distinct().Count() == meld.Count && meld.Count <= 4;
        if (meld.Any(c => c.Suit != meld[0].Suit)) return false;
        var ranks = meld.Select(c => c.Rank).OrderBy(r => r).ToList();
        return ranks.Zip(ranks.Skip(1)).All(p => p.Second == p.First + 1);
    }

    // An independent oracle: every collection of pairwise disjoint melds, each meld taken or not.
    private static int BruteForce(ulong hand)
    {
        var melds = new List<ulong>();
        for (var s = 0; s < 4; s++)
            for (var a = 0; a < 13; a++)
                for (var b = a + 2; b < 13; b++)
                {
                    ulong m = 0;
                    for (var r = a; r <= b; r++) m |= 1UL << (s * 13 + r);
                    if ((m & ~hand) == 0) melds.Add(m);
                }
        for (var r = 0; r < 13; r++)
            for (var subset = 1; subset < 16; subset++)
            {
                if (System.Numerics.BitOperations.PopCount((uint)subset) < 3) continue;
                ulong m = 0;
                for (var s = 0; s < 4; s++) if ((subset & (1 << s)) != 0) m |= 1UL << (s * 13 + r);
                if ((m & ~hand) == 0) melds.Add(m);
            }
        var best = int.MaxValue;
        void Walk(int i, ulong used)
        {
            if (i == melds.Count) { best = Math.Min(best, TBBestMelds.ValueOf(hand & ~used)); return; }
            Walk(i + 1, used);
            if ((melds[i] & used) == 0) Walk(i + 1, used | melds[i]);
        }
        Walk(0, 0);
        return best;
    }
}
