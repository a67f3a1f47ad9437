namespace TBModel;

/// <summary>
/// A printed joker. Decks never hold one, but a peer may send one in its card data, so the model
/// and its wire forms know it.
/// </summary>
public class TBJoker : TBCard
{
    public TBJoker() : base(TBCardSuit.Diamonds, 0)
    {
        joker = true;
    }

    /// <summary>The joker's text; parsers compare a piece with it before reading a suit and rank.</summary>
    public static string Description => "J";

    public override string ToString() => Description;
}
