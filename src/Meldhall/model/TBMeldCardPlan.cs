namespace TBModel;

/// <summary>
/// The computer player's meld plan on plain cards, with no scene: the same decisions as the
/// table's <see cref="TBMeldPlan"/>. A dealt card's position is its deal position; a card offered
/// later gets the next position after every card seen so far, unless the caller gives one (the
/// place its view would have under its own parent).
/// </summary>
public sealed class TBMeldCardPlan : TBMeldSearch<TBCard, TBMeldCardGroup>
{
    // Cards have no value equality, so positions are kept per card object. A plan lives for one
    // round and sees at most the deck's cards, so a plain table (no weak keys, no finalizer work
    // per hand) is enough; Clear empties it for the next deal.
    private readonly Dictionary<TBCard, int> positions = new(ReferenceEqualityComparer.Instance);
    private int nextPosition;

    /// <summary>A plan of the given hand, dealt in this order, already searched.</summary>
    public static TBMeldCardPlan Of(IEnumerable<TBCard> dealt)
    {
        var plan = new TBMeldCardPlan();
        foreach (var card in dealt) plan.Deal(card);
        plan.SortCards();
        return plan;
    }

    /// <summary>Appends one dealt card, at the next position.</summary>
    public new void Deal(TBCard? card)
    {
        if (card is null) return;
        Place(card, nextPosition);
        base.Deal(card);
    }

    /// <summary><see cref="TBMeldSearch{TCard,TGroup}.CanUseCard"/> for a card whose view would stand at <paramref name="position"/>.</summary>
    public bool CanUseCard(TBCard? card, int position)
    {
        if (card is not null) Place(card, position);
        return CanUseCard(card);
    }

    public override void Clear()
    {
        base.Clear();
        positions.Clear();
        nextPosition = 0;
    }

    private void Place(TBCard card, int position)
    {
        positions[card] = position;
        nextPosition = Math.Max(nextPosition, position + 1);
    }

    private int PositionOf(TBCard card)
    {
        if (positions.TryGetValue(card, out var position)) return position;
        // A card offered with no position stands after everything seen so far.
        Place(card, nextPosition);
        return nextPosition - 1;
    }

    protected override TBCard? CardOf(TBCard item) => item;
    protected override TBMeldCardGroup NewGroup() => new(PositionOf);
    protected override void AddToGroup(TBMeldCardGroup group, TBCard item) => group.AddCard(item);
    protected override void RemoveFromGroup(TBMeldCardGroup group, TBCard item) => group.RemoveCard(item);
    protected override IReadOnlyList<TBCard> CardsOf(TBMeldCardGroup group) => group.Cards;
    protected override bool IsMeld(TBMeldCardGroup group) => group.IsValid;
    protected override int ValueOf(TBMeldCardGroup group) => group.Value;
    protected override void SortByRank(TBMeldCardGroup group) => group.SortByRank();
    protected override string CardSetOf(TBMeldCardGroup group) => group.CardProperties;
}
