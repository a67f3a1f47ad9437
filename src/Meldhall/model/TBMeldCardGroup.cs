namespace TBModel;

/// <summary>
/// A group of plain cards for the meld plan away from the table: the same meld rules as
/// <see cref="TBCardGroup"/>, with each card's position given by its plan instead of a view's place.
/// </summary>
public sealed class TBMeldCardGroup
{
    private readonly List<TBCard> cards = new();
    private readonly Func<TBCard, int> positionOf;
    private TBCardGroup.Verdict verdict;

    public TBMeldCardGroup(Func<TBCard, int> positionOf)
    {
        this.positionOf = positionOf;
        Validate();
    }

    /// <summary>The cards, ordered by position (or by rank after <see cref="SortByRank"/>).</summary>
    public IReadOnlyList<TBCard> Cards => cards;

    /// <summary>Whether the group is a meld: valid and at least three cards.</summary>
    public bool IsValid => verdict.IsMeld(cards.Count);

    /// <summary>The deadwood count of the group's natural cards.</summary>
    public int Value => verdict.Value;

    /// <summary>The group's card-set string.</summary>
    public string CardProperties => TBCard.CardSetString(cards);

    public void AddCard(TBCard card)
    {
        cards.Add(card);
        // Stable, so cards of one position keep the order they came in.
        var ordered = cards.OrderBy(positionOf).ToList();
        cards.Clear();
        cards.AddRange(ordered);
        Validate();
    }

    public void RemoveCard(TBCard card)
    {
        if (cards.Remove(card)) Validate();
    }

    public void SortByRank()
    {
        var ordered = cards.OrderBy(c => c.Rank).ToList();
        cards.Clear();
        cards.AddRange(ordered);
    }

    private void Validate() => verdict = TBCardGroup.Evaluate(cards);

    public override string ToString() => CardProperties;
}
