using System.Numerics;
using TBController;

namespace TBModel;

/// <summary>
/// The table's cards meeting the rules' card bits: a <see cref="TBCard"/> for a bit and a bit for a
/// card, a hand of cards as a mask, and a shown hand as the card-set strings the table sends. The
/// rules themselves know only bits; these keep their names on the rules' own types.
/// </summary>
public static class TBCardMasks
{
    extension(TBCardBits)
    {
        /// <summary>A fresh card for a bit of a hand mask.</summary>
        public static TBCard CardOf(int index) => new((TBCardSuit)(index / TBBestMelds.Ranks), index % TBBestMelds.Ranks + 1);

        /// <summary>The cards of a mask, in bit order.</summary>
        public static List<TBCard> CardsOf(ulong mask)
        {
            var cards = new List<TBCard>(BitOperations.PopCount(mask));
            while (mask != 0)
            {
                cards.Add(TBCardBits.CardOf(BitOperations.TrailingZeroCount(mask)));
                mask &= mask - 1;
            }
            return cards;
        }

        /// <summary>The card-set string of the cards of a mask, as the table sends hands.</summary>
        public static string CardSet(ulong mask) => TBCard.CardSetString(TBCardBits.CardsOf(mask));
    }

    extension(TBBestMelds)
    {
        /// <summary>The bit of a plain card, or -1 for a joker or a rank outside 1–13.</summary>
        public static int IndexOf(TBCard card)
        {
            if (card.IsJoker || card.Rank < 1 || card.Rank > TBBestMelds.Ranks) return -1;
            var suit = (int)card.Suit;
            if (suit < 0 || suit >= TBBestMelds.Suits) return -1;
            return suit * TBBestMelds.Ranks + card.Rank - 1;
        }

        public static ulong MaskOf(IEnumerable<TBCard> cards)
        {
            ulong mask = 0;
            foreach (var card in cards)
            {
                var i = TBBestMelds.IndexOf(card);
                if (i >= 0) mask |= 1UL << i;
            }
            return mask;
        }

        /// <summary>The whole arrangement of a list of cards: melds as lists of the given cards, then the deadwood cards.</summary>
        public static TBArrangement Arrange(IReadOnlyList<TBCard> cards)
        {
            var byIndex = new TBCard?[TBBestMelds.Suits * TBBestMelds.Ranks];
            ulong hand = 0;
            foreach (var card in cards)
            {
                var i = TBBestMelds.IndexOf(card);
                // A second copy of a card (two packs) cannot meld with itself: it stays deadwood.
                if (i < 0 || byIndex[i] is not null) continue;
                byIndex[i] = card;
                hand |= 1UL << i;
            }
            Span<ulong> found = stackalloc ulong[16];
            var n = TBBestMelds.Melds(hand, found, out _);
            var melds = new List<IReadOnlyList<TBCard>>(n);
            var melded = 0UL;
            for (var m = 0; m < n; m++)
            {
                var meld = new List<TBCard>();
                var bits = found[m];
                melded |= bits;
                while (bits != 0)
                {
                    meld.Add(byIndex[BitOperations.TrailingZeroCount(bits)]!);
                    bits &= bits - 1;
                }
                melds.Add(meld);
            }
            var deadwood = new List<TBCard>();
            foreach (var card in cards)
            {
                var i = TBBestMelds.IndexOf(card);
                if (i >= 0 && (melded & (1UL << i)) != 0 && ReferenceEquals(byIndex[i], card)) continue;
                deadwood.Add(card);
            }
            var value = 0;
            foreach (var card in deadwood) value += card.Value;
            return new TBArrangement(melds, deadwood, value);
        }
    }

    /// <summary>The card-set strings: one per meld, then one holding every deadwood card.</summary>
    public static List<string> CardSet(this TBShownHand shown)
    {
        var texts = new List<string>(shown.Melds.Count + 1);
        foreach (var meld in shown.Melds) texts.Add(TBCardBits.CardSet(meld));
        if (shown.Deadwood.Count > 0) texts.Add(TBCard.CardSetString(shown.Deadwood.Select(TBCardBits.CardOf)));
        return texts;
    }

    extension(TBScoredHands)
    {
        /// <summary>
        /// Lays card views out as an arrangement: one list per meld (in the arrangement's order), then
        /// the deadwood views in the arrangement's order (highest card first, the order layoffs are
        /// taken in). A view whose card cannot meld (a joker, a second copy of a card) is deadwood, last.
        /// </summary>
        public static (List<List<T>> Melds, List<T> Deadwood) Place<T>(IReadOnlyList<T> views, Func<T, TBCard?> cardOf, TBShownHand shown)
        {
            var byBit = new Dictionary<int, T>();
            var outside = new List<T>();
            foreach (var view in views)
            {
                var card = cardOf(view);
                var bit = card is null ? -1 : TBBestMelds.IndexOf(card);
                if (bit < 0 || !byBit.TryAdd(bit, view)) outside.Add(view);
            }
            var melds = new List<List<T>>();
            foreach (var mask in shown.Melds)
            {
                var meld = new List<T>();
                var bits = mask;
                while (bits != 0)
                {
                    var bit = BitOperations.TrailingZeroCount(bits);
                    bits &= bits - 1;
                    if (byBit.Remove(bit, out var view)) meld.Add(view);
                }
                if (meld.Count > 0) melds.Add(meld);
            }
            var deadwood = new List<T>();
            foreach (var bit in shown.Deadwood)
                if (byBit.Remove(bit, out var view)) deadwood.Add(view);
            // Whatever the arrangement did not name (it never should) is still counted.
            deadwood.AddRange(byBit.Values);
            deadwood.AddRange(outside);
            return (melds, deadwood);
        }

        /// <summary>The mask of the cards that can meld (jokers and repeated cards left out).</summary>
        public static ulong MaskOf<T>(IEnumerable<T> views, Func<T, TBCard?> cardOf) =>
            TBBestMelds.MaskOf(views.Select(cardOf).OfType<TBCard>());
    }
}
