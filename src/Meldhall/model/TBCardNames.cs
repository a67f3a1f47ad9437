namespace TBModel;

/// <summary>How a card is written for the player: its rank and suit sign, as "7♠", "10♥" or "K♦".</summary>
public static class TBCardNames
{
    public static string Short(TBCard? card)
    {
        if (card is null) return "";
        if (card.IsNativeJoker) return "Joker";
        var rank = card.Rank switch
        {
            1 => "A",
            11 => "J",
            12 => "Q",
            13 => "K",
            var r => r.ToString(System.Globalization.CultureInfo.InvariantCulture),
        };
        return rank + Sign(card.Suit);
    }

    public static string Sign(TBCardSuit suit) => suit switch
    {
        TBCardSuit.Clubs => "\u2663",
        TBCardSuit.Hearts => "\u2665",
        TBCardSuit.Spades => "\u2660",
        _ => "\u2666",
    };

    /// <summary>Cards written one after another with a space between.</summary>
    public static string Join(IEnumerable<TBCard> cards) => string.Join(" ", cards.Select(Short));
}
