using TBView;

namespace TBModel;

/// <summary>
/// The computer player's meld plan on its hidden card views. Groups are the table's own
/// <see cref="TBCardGroup"/>, which orders its views by their place under their parent: a dealt
/// view's place is its deal position, and a view taken later keeps the place it has under its own
/// parent.
/// </summary>
public sealed class TBMeldPlan : TBMeldSearch<TBCardView, TBCardGroup>
{
    protected override TBCard? CardOf(TBCardView item) => item.Card;
    protected override TBCardGroup NewGroup() => new();
    protected override void AddToGroup(TBCardGroup group, TBCardView item) => group.AddCard(item);
    protected override void RemoveFromGroup(TBCardGroup group, TBCardView item) => group.RemoveCard(item);
    protected override IReadOnlyList<TBCardView> CardsOf(TBCardGroup group) => group.Cards;
    protected override bool IsMeld(TBCardGroup group) => group.IsValid;
    protected override int ValueOf(TBCardGroup group) => group.Value;
    protected override void SortByRank(TBCardGroup group) => group.SortCards(TBCGSort.ByRank);
    protected override string CardSetOf(TBCardGroup group) => group.CardProperties;
}
