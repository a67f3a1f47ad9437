/*
 * Runs the arena tool in process with string writers in place of the console, checking its exit
 * code and both outputs, and calls the option parser directly for the values it reads.
 */
using Meldhall.Arena;

namespace Meldhall.Tests.Computer;

/// <summary>The arena's command line: what it reads, and a bad one refused before a game is played.</summary>
public class ArenaCommandLineTests
{
    /// <summary>
    /// "--threads --games 5" shows that a following option is not taken as the value, while "-50"
    /// is read as a value and refused for its range. Names are case-sensitive, so "Hard" fails.
    /// </summary>
    [Theory]
    [InlineData("--a", "--a needs a value")]
    [InlineData("--a best", "--a must be one of hard, hard-v1, described, simple, patient, random")]
    [InlineData("--b Hard", "--b must be one of hard, hard-v1, described, simple, patient, random")]
    [InlineData("--games 0", "--games must be a whole number above 0")]
    [InlineData("--games 1e3", "--games must be a whole number above 0")]
    [InlineData("--seed one", "--seed must be a whole number")]
    [InlineData("--target -50", "--target must be a whole number above 0")]
    [InlineData("--threads --games 5", "--threads needs a value")]
    [InlineData("--rounds 3", "unknown option '--rounds'")]
    public void A_bad_command_line_exits_with_2_and_says_which_option(string line, string message)
    {
        var (output, error) = (new StringWriter(), new StringWriter());

        var code = ArenaTool.Run(line.Split(' '), output, error);

        Assert.Equal(2, code);
        Assert.StartsWith(message, error.ToString());
        // Most of the messages do not mention --threads, so finding it shows that the list of
        // options is printed as well.
        Assert.Contains("--threads", error.ToString());
        Assert.Equal("", output.ToString());
    }

    [Fact]
    public void Options_keep_their_defaults_and_read_what_is_given()
    {
        Assert.Equal(new ArenaOptions("hard", "simple", 2000, 1, 50, Environment.ProcessorCount), ArenaOptions.Parse([]).Options);
        // A repeated option keeps its last value, so hard-v1 replaces patient; "--b=random" works
        // like two separate arguments, and a seed may be negative.
        Assert.Equal(new ArenaOptions("hard-v1", "random", 12, -4, 100, 3),
            ArenaOptions.Parse(["--a", "patient", "--a", "hard-v1", "--b=random", "--games", "12", "--seed", "-4", "--target", "100", "--threads", "3"]).Options);
    }

    [Fact]
    public void Help_lists_every_option_and_plays_nothing()
    {
        var (output, error) = (new StringWriter(), new StringWriter());

        Assert.Equal(0, ArenaTool.Run(["--help"], output, error));
        // The trailing space makes each name match as a whole word.
        foreach (var option in new[] { "--a", "--b", "--games", "--seed", "--target", "--threads" })
            Assert.Contains(option + " ", output.ToString());
        Assert.Equal("", error.ToString());
    }
}
