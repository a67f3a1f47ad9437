/*
 * Checks the computer player's chat replies at two levels. The wording rules are tested by calling
 * AnswerTo directly, while chance, timing and sender are tested at a headless offline table with a
 * seeded random source. There, Say sends the comments and returns the game time of each, and the
 * delay checks pair those times with the events the table recorded.
 */
using TBController;
using TBModel;
using TBUtilities;
using static TBController.TBMultiplayerController;

namespace Meldhall.Tests.Computer;

/// <summary>The computer player's answers to chat comments.</summary>
public class OfflinePlayerChatTests
{
    public OfflinePlayerChatTests()
    {
    }

    /// <summary>
    /// Case is ignored and the text itself must start with the h, so a leading space or "oh" gives
    /// null. A greeting may still stand later, as in "how are you? hi ", but it must be a word of
    /// its own: "hiya" gets nothing.
    /// </summary>
    [Theory]
    [InlineData("Hi", "Hello!")]
    [InlineData("hii", "Hello!")]
    [InlineData("HELO", "Hello!")]
    [InlineData("hey", "Hello!")]
    [InlineData("Hello!", "Hello!")]
    [InlineData("hello there", "Hello!")]
    [InlineData("hey you, good luck", "Hello!")]
    [InlineData("hi all", "Hello!")]
    [InlineData("how are you? hi ", "Hello!")]
    [InlineData("hiya", null)]
    [InlineData("heyo", null)]
    [InlineData("high five", null)]
    [InlineData(" hi", null)]
    [InlineData("oh hi there", null)]
    [InlineData("Well hello", null)]
    public void Only_greetings_that_begin_with_an_h_are_answered(string comment, string? answer) =>
        Assert.Equal(answer, TBOfflinePlayer.AnswerTo(comment));

    /// <summary>Sends the comment every five seconds, <paramref name="times"/> times, and notes when each went.</summary>
    private static List<double> Say(ComputerTable table, string comment, int sender, int times)
    {
        var said = new List<double>();
        // Five seconds is longer than the longest accepted delay of 4.05, so a reply comes before
        // the next comment is sent.
        for (var i = 0; i < times; i++)
        {
            said.Add(table.Host.GameTime);
            table.Receive(TBEvent.PlayerComment, CommentContent(comment), sender);
            table.Run(5);
        }
        return said;
    }

    [Fact]
    public void About_half_of_the_greetings_get_an_answer_one_to_four_seconds_later()
    {
        var table = ComputerTable.Offline(seed: 7);
        var said = Say(table, "Hi", 1, 24);

        var answers = table.Events;
        // This rules out only silence and a reply to all 24; it does not measure the half.
        Assert.InRange(answers.Count, 1, 23);
        foreach (var answer in answers)
        {
            Assert.Equal(TBEvent.PlayerComment, answer.Event);
            Assert.Equal("Hello!", answer.Get<string>(KeyPlayerComment));
            Assert.Equal(ComputerTable.ComputerIdentifier, answer.Get<int>(KeyOfflinePlayerIdentifier));
            // The table hears the answer from this client, not from the computer player.
            Assert.Equal(table.Network.PlayerIdentifier, answer.Sender);
            // The latest comment not after the reply is the one it answers: sent at 10 and
            // answered at 13 gives 3.
            var delay = answer.At - said.Last(t => t <= answer.At);
            Assert.InRange(delay, 1.0, 4.05);
        }
        // Whole seconds only.
        Assert.All(answers, a => Assert.Equal(Math.Round(a.At - said.Last(t => t <= a.At)), a.At - said.Last(t => t <= a.At), 0.05));
    }

    [Fact]
    public void Its_own_comments_and_comments_that_are_no_greeting_are_never_answered()
    {
        var table = ComputerTable.Offline(seed: 7);
        Say(table, "Hi", ComputerTable.ComputerIdentifier, 12);
        Say(table, "oh hi there", 1, 12);
        Say(table, "", 1, 4);

        Assert.Empty(table.Events);
    }
}
