using System.Security.Cryptography;

namespace Meldhall.Protocol;

/// <summary>
/// The dealer's promise about a round's deck: SHA-256 of the 52 cards in dealing order (one byte
/// each, a card bit as in <see cref="TableMove"/>) followed by the salt, as lower-case hex. The
/// commitment is sent at the deal; the order and the salt (hex) when the round ends, so a seat
/// checks that its cards and every draw came from the deck it was promised.
/// </summary>
/// <remarks>
/// How the order is dealt: positions 0–19 alternate between the seats, the seat that does not
/// start the round first; position 20 is the up-card; the stock is drawn from position 21 on.
/// </remarks>
public static class DeckCommitment
{
    public const int CardCount = 52;
    public const int HandSize = 10;
    public const int UpCardPosition = 2 * HandSize;
    public const int SaltBytes = 32;

    public static string Compute(IReadOnlyList<int> order, ReadOnlySpan<byte> salt)
    {
        var data = new byte[order.Count + salt.Length];
        for (var i = 0; i < order.Count; i++) data[i] = (byte)order[i];
        salt.CopyTo(data.AsSpan(order.Count));
        return Convert.ToHexStringLower(SHA256.HashData(data));
    }

    /// <summary>Whether a revealed order and salt (hex) are the ones committed to, and the order is a whole deck.</summary>
    public static bool Verify(string commitment, IReadOnlyList<int> order, string saltHex)
    {
        if (order.Count != CardCount) return false;
        var seen = 0UL;
        foreach (var card in order)
        {
            if (card < 0 || card >= CardCount || (seen & (1UL << card)) != 0) return false;
            seen |= 1UL << card;
        }
        byte[] salt;
        try { salt = Convert.FromHexString(saltHex); }
        catch (FormatException) { return false; }
        return string.Equals(Compute(order, salt), commitment, StringComparison.Ordinal);
    }

    /// <summary>The seat position <paramref name="position"/> (0–19) of a deck is dealt to, given who starts.</summary>
    public static int SeatDealt(int position, int starter) => (starter + 1 + position) % 2;
}
