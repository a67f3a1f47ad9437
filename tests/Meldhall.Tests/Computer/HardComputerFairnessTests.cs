using Meldhall.Protocol;
using TBController;
using TBModel;
using static TBController.TBMultiplayerController;

namespace Meldhall.Tests.Computer;

/// <summary>
/// The hard computer plays on what its seat can see. The same hand, up-cards and discards, with the
/// other cards of the deck (the other player's hand and the stock under the card it draws) in other
/// orders, give the very same moves.
/// </summary>
public class HardComputerFairnessTests
{
    private const string Hand = "H_3 H_4 H_5 C_9 D_9 S_4 D_Q C_K S_7 H_J";

    /// <summary>
    /// Two turns at a headless table: the first up-card, the card it draws, the other player's
    /// discard, the next card it draws. Everything else in the deck is put in the order of
    /// <paramref name="hidden"/>. The moves it sends come back as text.
    /// </summary>
    private static List<string> Play(int hidden, string upCard, string firstDraw, string theirDiscard, string secondDraw)
    {
        var table = ComputerTable.Offline();
        table.Computer.Level = TBComputerLevel.Hard;
        table.Open(upCard);
        table.Deal(Hand);
        SetDeck(table, firstDraw, hidden);
        table.StartTurn();
        table.RunTurn();
        if (table.Events.Count > 0 && table.Events[^1].Event == TBEvent.PlayerTurnPassed)
        {
            table.StartTurn();
            table.RunTurn();
        }

        var discard = TBCard.Parse(theirDiscard);
        table.Receive(TBEvent.PlayerPickedCard, new PropertyTable { [KeyPickedFromDeck] = true }, 1);
        table.Receive(TBEvent.PlayerDealtCard, DealtCardContent(discard.Properties!, []), 1);
        table.Open(theirDiscard);
        SetDeck(table, secondDraw, hidden + 1);
        table.StartTurn();
        table.RunTurn();
        return table.Events.Select(Describe).ToList();
    }

    /// <summary>A deck whose next card is <paramref name="top"/>, the others shuffled by <paramref name="seed"/>.</summary>
    private static void SetDeck(ComputerTable table, string top, int seed)
    {
        var card = TBCard.Parse(top);
        var topIndex = (int)card.Suit * TBCard.CardsPerSuit + card.Rank - 1;
        var random = new Random(seed);
        // Swap targets as the deck replays them: the first puts the chosen card on top, the rest mix the others.
        var order = new int[51];
        order[0] = topIndex;
        for (var i = 1; i < order.Length; i++) order[i] = random.Next(i, 52);
        using (table.Host.Enter()) table.Table.Deck = new TBDeck(1, order);
        Assert.Equal(top, table.Table.Deck.TopCard().ToString());
    }

    private static string Describe(SentEvent e)
    {
        var text = e.Event.ToString();
        if (e.Content is null) return text;
        if (e.Content.TryGetValue(KeyPickedFromDeck, out var fromDeck)) text += " fromDeck=" + fromDeck;
        if (e.Content.TryGetValue(KeyCard, out var card) && card is PropertyTable properties) text += " card=" + new TBCard { Properties = properties };
        if (e.Content.TryGetValue(KeyCardSet, out var set) && set is string[] sets) text += " set=" + string.Join("|", sets);
        return text;
    }

    public static TheoryData<string, string, string, string> Rounds => new()
    {
        // up-card, first draw, the other player's discard, second draw
        { "H_6", "S_2", "D_8", "C_A" },   // the up-card runs on from 3-4-5 of hearts
        { "S_K", "C_3", "S_8", "H_2" },   // nothing to take: two draws from the stock
        { "D_K", "H_7", "C_10", "S_9" },  // a third nine comes from the stock
    };

    [Theory]
    [MemberData(nameof(Rounds))]
    public void The_moves_do_not_depend_on_the_cards_it_cannot_see(string upCard, string firstDraw, string theirDiscard, string secondDraw)
    {
        var moves = Play(1, upCard, firstDraw, theirDiscard, secondDraw);
        Assert.Contains(moves, m => m.StartsWith(nameof(TBEvent.PlayerPickedCard)));
        foreach (var hidden in new[] { 2, 17, 404 })
            Assert.Equal(moves, Play(hidden, upCard, firstDraw, theirDiscard, secondDraw));
    }
}
