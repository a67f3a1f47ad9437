using System.Globalization;
using System.Text;
using Meldhall.Engine;
using Meldhall.Protocol;

namespace TBModel;

/// <summary>
/// A playing card. Cards are shared by reference and have no value equality: two cards with the
/// same suit and rank are different cards, and lists find and remove them by identity.
/// </summary>
/// <remarks>
/// A card leaves the process in three forms, all defined here: its text ("H_10"), its property
/// table ("suit", "rank", "joker") and the card-set strings of a hand ("C_4;C_5;C_6;").
/// </remarks>
public class TBCard
{
    public const int CardsPerSuit = 13;

    public const string KeySuit = "suit";
    public const string KeyRank = "rank";
    public const string KeyJoker = "joker";

    /// <summary>Written when a property table carries a value of the wrong type; the key follows.</summary>
    public const string WrongTypeWarning = "Card property table has a wrongly typed value under ";

    /// <summary>Shown for a card whose own image is missing.</summary>
    public const string FallbackSprite = "C_2";

    /// <summary>The separator that ends every card text inside a card-set string.</summary>
    public const string CardSetSeparator = ";";

    // The image table and the wild rank, kept per host like every other game-wide value.
    private sealed class CardStatics
    {
        public readonly Dictionary<string, string> Images = new(StringComparer.Ordinal);
        public int GameJokerRank = -1;
    }

    private static CardStatics Statics => PerHost.Get<CardStatics>();
    private static Dictionary<string, string> images => Statics.Images;

    protected TBCardSuit suit;
    protected int rank;
    protected bool joker;

    /// <summary>The rank that would act as a wild card. Gin rummy has none, so nothing sets it and -1 matches no card.</summary>
    public static int GameJokerRank
    {
        // The meld search asks every card this by the million: until some game has set a wild rank
        // the answer is known without looking up the current host.
        get => anyWildRank ? Statics.GameJokerRank : -1;
        set
        {
            if (value != -1) anyWildRank = true;
            Statics.GameJokerRank = value;
        }
    }

    private static volatile bool anyWildRank;

    /// <summary>The two of spades.</summary>
    public TBCard() : this(TBCardSuit.Spades, 2) { }

    /// <summary>The given suit and rank, never a joker; the values are not range-checked.</summary>
    public TBCard(TBCardSuit suit, int rank)
    {
        this.suit = suit;
        this.rank = rank;
    }

    /// <summary>
    /// Reads a card text. It never fails: anything it cannot read leaves the ace of spades, or the
    /// suit it did read with rank 1. "J" is not read as a joker here; see <see cref="Parse"/>.
    /// </summary>
    public TBCard(string? description) : this(TBCardSuit.Spades, 1)
    {
        if (string.IsNullOrEmpty(description) || !description.Contains('_')) return;
        var pieces = description.Split('_');
        if (pieces.Length < 2) return;

        suit = pieces[0] switch
        {
            "C" => TBCardSuit.Clubs,
            "D" => TBCardSuit.Diamonds,
            "H" => TBCardSuit.Hearts,
            "S" => TBCardSuit.Spades,
            _ => TBCardSuit.Spades,
        };

        switch (pieces[1].ToUpperInvariant())
        {
            case "A": rank = 1; break;
            case "J": rank = 11; break;
            case "Q": rank = 12; break;
            case "K": rank = 13; break;
            default:
                if (int.TryParse(pieces[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var number)) rank = number;
                break;
        }
    }

    public TBCardSuit Suit => suit;
    public int Rank => rank;
    public bool IsNativeJoker => joker;
    public bool IsGameJoker => rank == GameJokerRank;
    public bool IsJoker => IsNativeJoker || IsGameJoker;

    /// <summary>The deadwood count: 0 for a joker, otherwise the rank with court cards capped at 10.</summary>
    public int Value => TBController.TBScoring.CardValue(rank, IsJoker);

    /// <summary>A card from its text, or a <see cref="TBJoker"/> for the joker's text.</summary>
    public static TBCard Parse(string? text) => text == TBJoker.Description ? new TBJoker() : new TBCard(text);

    public override string ToString()
    {
        var prefix = suit switch
        {
            TBCardSuit.Clubs => "C_",
            TBCardSuit.Hearts => "H_",
            TBCardSuit.Spades => "S_",
            TBCardSuit.Diamonds => "D_",
            _ => "",
        };
        var token = rank switch
        {
            1 => "A",
            11 => "J",
            12 => "Q",
            13 => "K",
            _ => rank.ToString(CultureInfo.InvariantCulture),
        };
        return prefix + token;
    }

    /// <summary>
    /// Get: a new table describing the card. Set: applies a table received from a peer. Numbers out
    /// of range are skipped and missing keys leave their field alone. A value of the wrong type stops
    /// the read there with a warning; what was applied before it stays, and the caller goes on.
    /// </summary>
    public PropertyTable? Properties
    {
        get => new()
        {
            [KeySuit] = (int)suit,
            [KeyRank] = rank,
            [KeyJoker] = joker,
        };
        set
        {
            if (value is null) return;

            if (value.TryGetValue(KeySuit, out var rawSuit))
            {
                if (rawSuit is not int s) { WarnWrongType(KeySuit); return; }
                if (s >= 0 && s <= 3) suit = (TBCardSuit)s;
            }

            if (value.TryGetValue(KeyRank, out var rawRank))
            {
                if (rawRank is not int r) { WarnWrongType(KeyRank); return; }
                if (r >= 0 && r <= CardsPerSuit) rank = r;
            }

            if (value.TryGetValue(KeyJoker, out var rawJoker))
            {
                if (rawJoker is not bool j) { WarnWrongType(KeyJoker); return; }
                joker = j;
            }
        }
    }

    private static void WarnWrongType(string key) => Log.Warning(WrongTypeWarning + key);

    // ---- card-set strings ----

    /// <summary>The card-set string of one group: every card's text followed by ";" ("" for no cards).</summary>
    public static string CardSetString(IEnumerable<TBCard>? cards)
    {
        if (cards is null) return "";
        var text = new StringBuilder();
        foreach (var card in cards) text.Append(card).Append(CardSetSeparator);
        return text.ToString();
    }

    /// <summary>The cards of a card-set string; empty pieces are skipped, "J" is a joker.</summary>
    public static List<TBCard> ParseCardSet(string? cardSet)
    {
        var cards = new List<TBCard>();
        if (string.IsNullOrEmpty(cardSet)) return cards;
        foreach (var piece in cardSet.Split(CardSetSeparator))
        {
            if (piece.Length == 0) continue;
            cards.Add(Parse(piece));
        }
        return cards;
    }

    // ---- images ----

    /// <summary>
    /// The name of the card's image, falling back to the two of clubs, and to none when the images
    /// were never loaded.
    /// </summary>
    public string? Sprite
    {
        get
        {
            lock (images)
            {
                if (images.TryGetValue(ToString(), out var own)) return own;
                return images.TryGetValue(FallbackSprite, out var fallback) ? fallback : null;
            }
        }
    }

    /// <summary>
    /// Fills the image table once: every card text of the "Cards" set, and the joker, under the
    /// sprite of the same name. Later calls do nothing.
    /// </summary>
    public static void LoadSprites()
    {
        lock (images)
        {
            if (images.Count > 0) return;
            foreach (TBCardSuit s in Enum.GetValues<TBCardSuit>())
                for (var r = 1; r <= CardsPerSuit; r++)
                {
                    var name = new TBCard(s, r).ToString();
                    images[name] = name;
                }
            images[TBJoker.Description] = TBJoker.Description;
        }
    }

    /// <summary>The image table, for checks; card text to sprite name.</summary>
    internal static IReadOnlyDictionary<string, string> Images
    {
        get { lock (images) return new Dictionary<string, string>(images); }
    }
}
