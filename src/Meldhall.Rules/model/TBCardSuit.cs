namespace TBModel;

/// <summary>The four suits. The numeric order is also the order a fresh deck is built in.</summary>
public enum TBCardSuit
{
    Clubs = 0,
    Hearts = 1,
    Spades = 2,
    Diamonds = 3,
}
