/*
 * Checks how the load tool reads its arguments and how it answers bad ones. Bad lines and --help
 * go through LoadTool.RunAsync with two StringWriters for its output and errors, so the exit code
 * and both texts can be compared. Good arguments go straight to LoadOptions.Parse, which returns
 * the options together with an error that is null on success.
 */
using Meldhall.LoadTest;

namespace Meldhall.Server.Tests;

/// <summary>The load tool's command line: what it reads, and a bad one refused before anything starts.</summary>
public class LoadToolCommandLineTests
{
    /// <summary>
    /// Each row pairs a line with the start of its error. "--warmup --rooms 5" shows that an
    /// option's name is not taken as a value, and "--rooms 5 --rooms" that an earlier good value
    /// does not excuse a missing one.
    /// </summary>
    [Theory]
    [InlineData("--rooms", "--rooms needs a value")]
    [InlineData("--rooms 0", "--rooms must be a whole number above 0")]
    [InlineData("--rooms 1.5", "--rooms must be a whole number above 0")]
    [InlineData("--rate -1", "--rate must be a number of 0 or more")]
    [InlineData("--rate NaN", "--rate must be a number of 0 or more")]
    [InlineData("--seconds x", "--seconds must be a number of 0 or more")]
    [InlineData("--warmup --rooms 5", "--warmup needs a value")]
    [InlineData("--repeat 0", "--repeat must be a whole number above 0")]
    [InlineData("--in-flight many", "--in-flight must be a whole number above 0")]
    [InlineData("--url rooms", "--url must be an absolute address")]
    [InlineData("--server-arg", "--server-arg needs a value")]
    [InlineData("--idle 0", "--idle must be a whole number above 0")]
    [InlineData("--idle-addresses -2", "--idle-addresses must be a whole number above 0")]
    [InlineData("--server-descriptors lots", "--server-descriptors must be a whole number above 0")]
    [InlineData("--baseline=yes", "--baseline takes no value")]
    [InlineData("--rooms 5 --rooms", "--rooms needs a value")]
    [InlineData("--clients 10", "unknown option '--clients'")]
    [InlineData("--url http://127.0.0.1:5080/rooms --baseline", "--baseline starts both servers itself and cannot be used with --url")]
    public async Task A_bad_command_line_exits_with_2_and_says_which_option(string line, string message)
    {
        var (output, error) = (new StringWriter(), new StringWriter());

        // The line is cut at single spaces, so a row cannot hold a value that itself contains a
        // space.
        var code = await LoadTool.RunAsync(line.Split(' '), output, error);

        Assert.Equal(2, code);
        // Only the start is compared, because the error text goes on after the message; the next
        // check looks for an option's name in it.
        Assert.StartsWith(message, error.ToString());
        Assert.Contains("--server-descriptors", error.ToString());
        Assert.Equal("", output.ToString());
    }

    [Fact]
    public void Options_keep_their_defaults_and_read_what_is_given()
    {
        var (defaults, _) = LoadOptions.Parse([]);
        Assert.Equal(new LoadOptions(), defaults);

        var (options, error) = LoadOptions.Parse([
            "--rooms", "3", "--rooms", "7", "--rate", "0", "--seconds", "0", "--warmup", "2.5", "--in-flight", "4",
            "--url", "http://127.0.0.1:5080/rooms", "--url=http://127.0.0.1:5081/rooms",
            "--server-arg", "--Rooms:EventsPerSecond=100", "--server-arg", "--rooms", "--server-arg", "memory",
            "--idle", "50", "--idle-addresses", "200", "--server-descriptors", "4096",
        ]);

        Assert.Null(error);
        Assert.NotNull(options);
        // Of the two --rooms the last wins, giving 7. A rate of 0 is kept as 0, but 0 seconds is
        // raised to 0.1.
        Assert.Equal((7, 0d, 0.1, 2.5, 4, 50, 200, 4096), (options.Rooms, options.Rate, options.Seconds, options.Warmup, options.InFlight,
            options.Idle, options.IdleAddresses, options.ServerDescriptors));
        // Unlike --rooms, a repeated --url adds to a list, in the order given and in either form,
        // with a space or with an equals sign.
        Assert.Equal(["http://127.0.0.1:5080/rooms", "http://127.0.0.1:5081/rooms"], options.Urls.Select(u => u.ToString()));
        // The word after --server-arg is taken as it stands, even when it looks like one of the
        // tool's own options; the "--rooms" here goes to the server and leaves Rooms at 7.
        Assert.Equal(["--Rooms:EventsPerSecond=100", "--rooms", "memory"], options.ServerArgs);
        Assert.False(options.Baseline);
    }

    [Fact]
    public async Task Help_lists_every_option_and_runs_nothing()
    {
        var (output, error) = (new StringWriter(), new StringWriter());

        var code = await LoadTool.RunAsync(["--help"], output, error);

        Assert.Equal(0, code);
        // The space added after each name keeps "--idle-addresses" from passing for "--idle".
        foreach (var option in new[] { "--rooms", "--rate", "--seconds", "--baseline", "--url", "--warmup", "--repeat", "--in-flight",
                     "--server-arg", "--idle", "--idle-addresses", "--server-descriptors" })
            Assert.Contains(option + " ", output.ToString());
        Assert.Equal("", error.ToString());
    }
}
