using BenchmarkDotNet.Attributes;
using Meldhall.Engine;
using TBModel;
using TBView;

namespace Meldhall.Benchmarks;

/// <summary>
/// The hand's rules and its deal: meld validation of one group, the deadwood value and the knock
/// test of an eleven-card hand after a draw, and a whole deal of ten cards arranged in a headless host.
/// </summary>
[MemoryDiagnoser]
public class HandBenchmarks
{
    private static readonly TBCard[] RunOfFive = Cards("D_9 D_10 D_J D_Q D_K");
    private static readonly TBCard[] SetOfFour = Cards("S_7 H_7 D_7 C_7");
    private static readonly TBCard[] JokerRun = Cards("C_4 C_6 J J");
    private static readonly TBCard[] TenCards = Cards("S_K H_5 C_9 H_6 D_2 C_10 H_7 S_Q C_J H_9");

    private HeadlessHost host = null!;
    private TBHand hand = null!;

    private static TBCard[] Cards(string texts) => texts.Split(' ').Select(TBCard.Parse).ToArray();

    [GlobalSetup(Targets = new[] { nameof(HandValue), nameof(KnockTest) })]
    public void SetUpElevenCardHand()
    {
        (host, hand) = NewHand();
        using (host.Enter())
        {
            hand.DealCards(Cards("C_4 C_5 C_6 H_7 S_7 D_7 C_8 C_9 C_10 S_K"));
            host.RunSeconds(6);
            hand.DealCardFromDeck(TBCard.Parse("H_2"));
            host.RunSeconds(0.5);
            // Melds of three, a set, a run, and the king and the two as deadwood: 12, knocking with the king.
            foreach (var group in new[] { "H_2", "S_K", "C_8 C_9 C_10", "H_7 S_7 D_7", "C_4 C_5 C_6" })
            {
                foreach (var text in group.Split(' '))
                    hand.Cards.First(v => v.Card?.ToString() == text).ToggleSelection(false);
                hand.GroupSelectedCards();
            }
            host.RunSeconds(0.5);
            if (hand.Value != 12 || !hand.CanKnock(out var card) || card?.Card?.ToString() != "S_K")
                throw new InvalidOperationException("The benchmark hand is not the hand it should be: " + string.Join(" / ", hand.CardSet));
        }
    }

    private static (HeadlessHost, TBHand) NewHand()
    {
        var h = new HeadlessHost { FrameTime = 1f / 60 };
        using (h.Enter())
        {
            var canvas = h.Scenes.Active.CreateRoot("Canvas").Stretch();
            var deck = TBTableSceneParts.CreatePlaceholder(canvas, "Deck", new System.Numerics.Vector2(-200, 150));
            var pile = TBTableSceneParts.CreatePlaceholder(canvas, "OpenPile", new System.Numerics.Vector2(200, 150));
            return (h, TBTableSceneParts.CreateHandPanel(canvas, deck, pile).Hand);
        }
    }

    [Benchmark]
    public bool ValidateRunOfFive() => TBCardGroup.Evaluate(RunOfFive).IsMeld(RunOfFive.Length);

    [Benchmark]
    public bool ValidateSetOfFour() => TBCardGroup.Evaluate(SetOfFour).IsMeld(SetOfFour.Length);

    [Benchmark]
    public bool ValidateRunWithJokers() => TBCardGroup.Evaluate(JokerRun).IsMeld(JokerRun.Length);

    [Benchmark]
    public int HandValue()
    {
        hand.ComputeValue();
        return hand.Value;
    }

    [Benchmark]
    public bool KnockTest() => hand.CanKnock(out _);

    /// <summary>A fresh host and hand, ten cards dealt, and the clock run until the bars and dragging are in place.</summary>
    [Benchmark]
    public int DealAndArrange()
    {
        var (h, dealt) = NewHand();
        using (h.Enter())
        {
            dealt.DealCards(TenCards);
            h.RunSeconds(5.5);
            var count = dealt.CardCount;
            // Switching the table off takes the hand's listeners off the shared card bus.
            h.Scenes.Active.Roots[0].SetActive(false);
            return count;
        }
    }
}
