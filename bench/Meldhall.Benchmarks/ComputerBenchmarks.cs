using BenchmarkDotNet.Attributes;
using Meldhall.Engine;
using TBModel;
using TBView;

namespace Meldhall.Benchmarks;

/// <summary>
/// The computer player's decisions in one turn: the meld plan of a dealt hand and the discard
/// choice, on ten cards, and with an eleventh card taken into the plan before it decides; on plain
/// cards and on the hidden card views the table gives it.
/// </summary>
[MemoryDiagnoser]
public class ComputerBenchmarks
{
    // A run, run pairs, a set pair and loose cards: every step of the search has work to do.
    private static readonly TBCard[] TenCards = Cards("H_3 H_4 H_5 H_7 H_8 H_9 C_2 S_2 D_10 S_K");
    // Nothing melds at once: many pairs, many needed cards, a high deadwood.
    private static readonly TBCard[] Scattered = Cards("H_3 H_4 H_7 H_8 S_5 S_7 C_5 D_5 D_K C_A");
    private static readonly TBCard Eleventh = TBCard.Parse("H_6");

    private HeadlessHost host = null!;
    private TBCardView[] views = null!;
    private TBCardView eleventhView = null!;

    private static TBCard[] Cards(string texts) => texts.Split(' ').Select(TBCard.Parse).ToArray();

    [GlobalSetup]
    public void SetUp()
    {
        host = new HeadlessHost();
        using (host.Enter())
        {
            var container = host.Scenes.Active.CreateRoot("OP-System");
            container.SetActive(false);
            views = TenCards.Select(card =>
            {
                var view = new Element("OfflinePlayerCard", container).AddComponent<TBCardView>();
                view.Card = card;
                return view;
            }).ToArray();
            eleventhView = new Element("DeckCard", container).AddComponent<TBCardView>();
            eleventhView.Card = TBCard.Parse("D_2");
        }

        // The hands must be the hands described, or the figures measure something else.
        var check = TBMeldCardPlan.Of(TenCards);
        if (check.Deadwood != 24 || !check.CanUseCard(TBCard.Parse("D_2")) || !check.ValidateHand(true, 10))
            throw new InvalidOperationException("The ten-card benchmark hand does not plan as expected");
    }

    [Benchmark(Baseline = true)]
    public TBCard? PlanAndDiscardTenCards()
    {
        var plan = TBMeldCardPlan.Of(TenCards);
        plan.ValidateHand(canUseCard: false, deadwoodTarget: 10);
        return plan.TakeDiscard();
    }

    [Benchmark]
    public TBCard? PlanAndDiscardScatteredTenCards()
    {
        var plan = TBMeldCardPlan.Of(Scattered);
        plan.ValidateHand(canUseCard: false, deadwoodTarget: 10);
        return plan.TakeDiscard();
    }

    [Benchmark]
    public TBCard? PlanTakeAndDiscardElevenCards()
    {
        var plan = TBMeldCardPlan.Of(Scattered);
        var fits = plan.CanUseCard(Eleventh);
        plan.ValidateHand(fits, deadwoodTarget: 10);
        return fits ? plan.TakeDiscard() : Eleventh;
    }

    [Benchmark]
    public TBCardView? PlanTakeAndDeclareElevenViews()
    {
        using (host.Enter())
        {
            var plan = new TBMeldPlan();
            foreach (var view in views) plan.Deal(view);
            plan.SortCards();
            var fits = plan.CanUseCard(eleventhView);
            return plan.ValidateHand(fits, deadwoodTarget: 10) ? null : plan.TakeDiscard();
        }
    }
}
