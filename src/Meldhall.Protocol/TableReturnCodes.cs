namespace Meldhall.Protocol;

/// <summary>
/// The answers of a room's table to a move the rules refuse. A refused move changes nothing; the
/// seat may send another. They sit below <see cref="RoomReturnCodes"/>'s room outcomes in the same
/// range, so one code names one reason whichever of the two answered.
/// </summary>
public static class TableReturnCodes
{
    /// <summary>The move was taken.</summary>
    public const short Ok = 0;

    /// <summary>Another seat has the turn.</summary>
    public const short NotYourTurn = 32729;

    /// <summary>A second draw in one turn: the seat has drawn and must now throw a card.</summary>
    public const short AlreadyDrawn = 32728;

    /// <summary>A discard, knock or gin before the seat has drawn this turn.</summary>
    public const short DrawFirst = 32727;

    /// <summary>The card named is not in the seat's hand.</summary>
    public const short CardNotHeld = 32726;

    /// <summary>A knock whose best arrangement leaves more deadwood than the knock limit, or a gin that is not one.</summary>
    public const short KnockTooHigh = 32725;

    /// <summary>The card just taken from the discard pile may not be thrown back the same turn.</summary>
    public const short PileCardThrownBack = 32724;

    /// <summary>A pass when no up-card is offered: passing is only for the first up-card of a round.</summary>
    public const short NoUpCardOffer = 32723;

    /// <summary>A draw from the stock while the first up-card is on offer: take it or pass.</summary>
    public const short StockClosedOnOffer = 32722;

    /// <summary>No round is in play: between rounds, or the match is over.</summary>
    public const short NoRoundInPlay = 32721;

    /// <summary>Not a seat of this table, or a move the table does not know.</summary>
    public const short BadMove = 32720;

    /// <summary>A short fixed English text for a code, for logs and failure messages.</summary>
    public static string Describe(short code) => code switch
    {
        Ok => "Ok",
        NotYourTurn => "It is not your turn",
        AlreadyDrawn => "You have drawn already this turn",
        DrawFirst => "Draw a card first",
        CardNotHeld => "That card is not in your hand",
        KnockTooHigh => "Too much deadwood to knock",
        PileCardThrownBack => "The card taken from the pile cannot be thrown back this turn",
        NoUpCardOffer => "Passing is only for the first up-card",
        StockClosedOnOffer => "Take the up-card or pass first",
        NoRoundInPlay => "No round is in play",
        BadMove => "Not a move of this table",
        _ => RoomReturnCodes.Describe(code),
    };
}
