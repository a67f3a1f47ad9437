/*
 * Checks that table messages survive a trip through JSON as their base type, and that a deck
 * commitment accepts only the order and salt it was computed from.
 */
using System.Text.Json;
using Meldhall.Protocol;

namespace Meldhall.Protocol.Tests;

public class TableMessageTests
{
    [Fact]
    public void Table_messages_keep_their_kind_through_json()
    {
        TableMessage[] messages =
        [
            new RoundDealt(1, 0, [1, 2, 3], 4, 31, 1, "ab", [0, 0], 50),
            new CardDrawn(1, true, -1, 30, false),
            new SeatAway(1, 90),
        ];
        foreach (var message in messages)
        {
            // The variable is typed TableMessage, so the serializer works from the base type, as
            // the read below does.
            var json = JsonSerializer.Serialize(message);
            var back = JsonSerializer.Deserialize<TableMessage>(json)!;
            Assert.Equal(message.GetType(), back.GetType());
            // Comparing the text compares arrays by content, where reference equality would fail
            // on the copy.
            Assert.Equal(json, JsonSerializer.Serialize(back));
        }
    }

    [Fact]
    public void A_reveal_is_checked_against_its_commitment()
    {
        var order = Enumerable.Range(0, 52).Reverse().ToArray();
        var salt = Enumerable.Range(0, DeckCommitment.SaltBytes).Select(i => (byte)i).ToArray();
        var commitment = DeckCommitment.Compute(order, salt);
        var saltHex = Convert.ToHexStringLower(salt);
        Assert.True(DeckCommitment.Verify(commitment, order, saltHex));

        // Cloned because the checks below still need order intact; the swap leaves a full deck, so
        // only the sequence differs.
        var swapped = (int[])order.Clone();
        (swapped[3], swapped[30]) = (swapped[30], swapped[3]);
        Assert.False(DeckCommitment.Verify(commitment, swapped, saltHex));
        Assert.False(DeckCommitment.Verify(commitment, order, Convert.ToHexStringLower(salt.Reverse().ToArray())));
        // A "deck" with a card twice is no deck, whatever it hashes to.
        var twice = (int[])order.Clone();
        // Card 50 now appears twice and 51 is missing. The commitment below is computed from this
        // same array, so a mismatch cannot explain the refusal.
        twice[0] = twice[1];
        Assert.False(DeckCommitment.Verify(DeckCommitment.Compute(twice, salt), twice, saltHex));
        // Malformed hex must give false, not an exception.
        Assert.False(DeckCommitment.Verify(commitment, order, "not hex"));
    }
}
