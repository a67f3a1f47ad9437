using BenchmarkDotNet.Attributes;
using TBModel;

namespace Meldhall.Benchmarks;

/// <summary>
/// The exact least-deadwood arrangement of eleven cards, on random hands and on hands dense with
/// overlapping runs and sets, and the hard computer's discard on a view of a round in progress.
/// Each figure is per hand.
/// </summary>
[MemoryDiagnoser]
public class BestMeldsBenchmarks
{
    private const int Hands = 256;
    private ulong[] random = null!;
    private ulong[] dense = null!;
    private TBComputerView view = null!;
    private readonly TBHardComputer hard = new();

    [GlobalSetup]
    public void SetUp()
    {
        var rng = new Random(16);
        random = Enumerable.Range(0, Hands).Select(_ => Deal(rng, Enumerable.Range(0, 52).ToArray(), 11)).ToArray();
        // Eleven cards out of three suits' middle ranks: runs crossing sets everywhere.
        var middle = Enumerable.Range(0, 3).SelectMany(s => Enumerable.Range(3, 7).Select(r => s * 13 + r)).ToArray();
        dense = Enumerable.Range(0, Hands).Select(_ => Deal(rng, middle, 11)).ToArray();

        view = new TBComputerView { Hand = TBBestMelds.MaskOf("H_3 H_4 H_5 C_9 D_9 S_4 S_5 D_Q C_K S_7 H_J".Split(' ').Select(TBCard.Parse)), StockCount = 22 };
        foreach (var (card, thrower) in new[] { ("C_2", TBThrower.Deal), ("D_K", TBThrower.Self), ("S_J", TBThrower.Opponent), ("H_Q", TBThrower.Self), ("C_8", TBThrower.Opponent) })
            view.Discards.Add(new TBSeenDiscard(TBBestMelds.IndexOf(TBCard.Parse(card)), thrower));
        view.OpponentTook.Add(new TBTakenCard(TBBestMelds.IndexOf(TBCard.Parse("D_K")), 2));
    }

    private static ulong Deal(Random rng, int[] from, int count)
    {
        var cards = from.OrderBy(_ => rng.Next()).Take(count);
        return cards.Aggregate(0UL, (m, c) => m | 1UL << c);
    }

    [Benchmark(OperationsPerInvoke = Hands)]
    public int DeadwoodOfElevenRandomCards()
    {
        var sum = 0;
        foreach (var hand in random) sum += TBBestMelds.Deadwood(hand);
        return sum;
    }

    [Benchmark(OperationsPerInvoke = Hands)]
    public int DeadwoodOfElevenDenseCards()
    {
        var sum = 0;
        foreach (var hand in dense) sum += TBBestMelds.Deadwood(hand);
        return sum;
    }

    [Benchmark]
    public TBDiscardChoice HardDiscard() => hard.ChooseDiscard(view);

    [Benchmark]
    public TBDrawChoice HardDraw()
    {
        var ten = view.Clone();
        ten.Hand &= ~(1UL << TBBestMelds.IndexOf(TBCard.Parse("H_J")));
        ten.UpCard = TBBestMelds.IndexOf(TBCard.Parse("C_8"));
        return hard.ChooseDraw(ten);
    }
}
