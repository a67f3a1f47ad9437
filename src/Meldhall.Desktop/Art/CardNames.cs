namespace Meldhall.Desktop.Art;

/// <summary>The picture names of the "Cards" image set: the card texts, the joker and the back.</summary>
public static class CardNames
{
    /// <summary>Suit letters in the order a fresh deck is built: clubs, hearts, spades, diamonds.</summary>
    public static readonly string[] Suits = { "C", "H", "S", "D" };
    public static readonly string[] Ranks = { "A", "2", "3", "4", "5", "6", "7", "8", "9", "10", "J", "Q", "K" };
    public const string Joker = "J";
    /// <summary>The suits the four-colour deck draws in an ink of their own (clubs green, diamonds blue).</summary>
    public static readonly string[] FourColourSuits = { "C", "D" };
    public const string Back = "Back";
    /// <summary>A second name the card back is known by.</summary>
    public const string BackAlias = "CardBack";

    /// <summary>The 52 faces, suit by suit, ace to king.</summary>
    public static IReadOnlyList<string> Faces { get; } =
        Suits.SelectMany(s => Ranks.Select(r => $"{s}_{r}")).ToArray();

    /// <summary>Every picture of the set: the 52 faces, the joker and the back.</summary>
    public static IReadOnlyList<string> All { get; } = Faces.Append(Joker).Append(Back).ToArray();

    public static bool IsRed(string suit) => suit is "H" or "D";

    public static string SuitSymbol(string suit) => suit switch
    {
        "C" => "\u2663",
        "H" => "\u2665",
        "S" => "\u2660",
        "D" => "\u2666",
        _ => "?",
    };
}
