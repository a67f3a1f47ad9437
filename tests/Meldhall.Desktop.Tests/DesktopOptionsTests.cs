/*
 * Checks how the desktop command line is turned into options by handing argument arrays straight
 * to DesktopOptions.Parse, so no window or process is started. Each result is either Ok with
 * Options filled in, or not Ok with an Error that tells the reason, and the tests assert Ok before
 * they read Options. Some tests follow the parsed values one step further, into the launch
 * settings, the list of room servers and the script that plays timed key presses. The tests share
 * no state and can run in any order.
 */
using Meldhall.Desktop.Options;

namespace Meldhall.Desktop.Tests;

public class DesktopOptionsTests
{
    [Fact]
    public void No_arguments_open_the_menu_in_a_default_window()
    {
        var result = DesktopOptions.Parse(Array.Empty<string>());
        // The parser's own message is passed as the assertion text, so a failure here shows why
        // the arguments were refused.
        Assert.True(result.Ok, result.Error);
        var o = result.Options!;
        Assert.Equal(("Menu", 1600, 900), (o.Scene, o.WindowWidth, o.WindowHeight));
        Assert.Null(o.ScreenshotPath);
        Assert.Null(o.ServerUrl);
    }

    [Fact]
    public void Every_option_is_read_in_either_spelling()
    {
        // The same seven options are given twice, once with the value as the next argument and
        // once after an equals sign. The joined form also writes the size with a capital X, so
        // both letter cases must give 1280 by 720.
        var spaced = DesktopOptions.Parse(new[]
        {
            "--server", "http://127.0.0.1:5080", "--data-dir", "/tmp/m h", "--size", "1280x720",
            "--scene", "Game", "--mode", "Offline", "--screenshot", "out/shot.png", "--after", "2.5",
        });
        var joined = DesktopOptions.Parse(new[]
        {
            "--server=http://127.0.0.1:5080", "--data-dir=/tmp/m h", "--size=1280X720",
            "--scene=Game", "--mode=Offline", "--screenshot=out/shot.png", "--after=2.5",
        });
        foreach (var result in new[] { spaced, joined })
        {
            Assert.True(result.Ok, result.Error);
            var o = result.Options!;
            Assert.Equal("http://127.0.0.1:5080", o.ServerUrl);
            // The space survives because each array element is one whole argument; the parser must
            // not split values on blanks.
            Assert.Equal("/tmp/m h", o.DataDirectory);
            Assert.Equal((1280, 720), (o.WindowWidth, o.WindowHeight));
            Assert.Equal(("Game", "Offline"), (o.Scene, o.Mode));
            Assert.Equal("out/shot.png", o.ScreenshotPath);
            Assert.Equal(2.5, o.ScreenshotAfterSeconds);
        }
    }

    [Fact]
    public void Several_servers_are_kept_in_order_whether_listed_or_repeated_and_the_first_serves_functions()
    {
        // Mixes both ways of naming several servers: a comma list with a blank and a trailing
        // slash, then a repeated option. Unlike --size, a repeated --server adds to the list
        // instead of replacing it, and the addresses come out below without blank or slash.
        var listed = DesktopOptions.Parse(new[] { "--server", "http://127.0.0.1:5081, http://127.0.0.1:5082/", "--server=http://127.0.0.1:5083" });
        Assert.True(listed.Ok, listed.Error);
        var launch = new Meldhall.Engine.LaunchSettings("/tmp", listed.Options!.ServerUrl, null);
        Assert.Equal(["http://127.0.0.1:5081", "http://127.0.0.1:5082", "http://127.0.0.1:5083"], launch.ServerUrls);
        Assert.Equal("http://127.0.0.1:5081", launch.EffectiveServerUrl);

        // The room connection goes round the list, one node further at each reconnect.
        var rooms = TBNetwork.RoomServerSettings.FromList(launch.ServerUrls)!;
        // Turns 0, 1 and 2 take the three servers in order; turn 3 is past the end and wraps round
        // to the first, 5081.
        Assert.Equal([5081, 5082, 5083, 5081], Enumerable.Range(0, 4).Select(turn => rooms.AddressFor(turn).Port));
        // One unusable address voids the whole list; the good one beside it is not kept.
        Assert.Null(TBNetwork.RoomServerSettings.FromList(["http://127.0.0.1:5081", "nonsense"]));
    }

    [Fact]
    public void Scripted_taps_are_kept_in_order_and_a_bad_one_is_refused()
    {
        // A tap name may contain a blank, and repeated --tap options add up in command-line order.
        var result = DesktopOptions.Parse(new[] { "--tap", "Deck@6", "--tap=Chat Button@7.5" });
        Assert.True(result.Ok, result.Error);
        Assert.Equal(new[] { new ScriptedTap("Deck", 6), new ScriptedTap("Chat Button", 7.5) }, result.Options!.Taps);
        // The four bad forms are no time at all, an empty name, a time that is not a number and a
        // negative time.
        foreach (var bad in new[] { "Deck", "@3", "Deck@soon", "Deck@-1" })
            Assert.StartsWith("--tap wants NAME@SECONDS", DesktopOptions.Parse(new[] { "--tap", bad }).Error);
    }

    [Fact]
    public void Help_is_recognised_and_names_every_option_with_its_value()
    {
        Assert.True(DesktopOptions.Parse(new[] { "--help" }).Options!.ShowHelp);
        Assert.True(DesktopOptions.Parse(new[] { "-h" }).Options!.ShowHelp);
        // This list is written by hand, so a new option needs its line added here, and a changed
        // placeholder in the usage text must be changed here too.
        foreach (var line in new[]
                 {
                     "--server <URL>", "--data-dir <DIR>", "--size <WxH>", "--scene <NAME>", "--mode <NAME>", "--screenshot <FILE>",
                     "--after <SECONDS>", "--tap <NAME@SECONDS>", "--seed <N>", "--key <KEY@SECONDS>", "--autoplay", "--version", "--help",
                 })
            Assert.Contains(line, DesktopOptions.Usage);
    }

    [Fact]
    public void An_option_given_twice_keeps_its_last_value_once_both_are_good()
    {
        var result = DesktopOptions.Parse(new[] { "--size", "800x600", "--size=1024x768", "--seed", "1", "--seed", "2" });
        Assert.True(result.Ok, result.Error);
        Assert.Equal((1024, 768, 2), (result.Options!.WindowWidth, result.Options.WindowHeight, result.Options.Seed));
        // Every value is checked as it is met: 1x1 is refused even though the good 800x600 after
        // it would have replaced it.
        Assert.Contains("not '1x1'", DesktopOptions.Parse(new[] { "--size", "1x1", "--size", "800x600" }).Error);
    }

    /// <summary>
    /// Each row gives a fragment of the expected message, then the arguments. An option name is not
    /// swallowed as the value of the one before it (--server --size), yet -1 and -800x600 are taken
    /// as values and refused for their content. 100x100 is well formed but still refused.
    /// </summary>
    [Theory]
    [InlineData("unknown option '--fullscreen'", "--fullscreen")]
    [InlineData("unknown option 'menu'", "menu")]
    [InlineData("--server needs a value", "--server")]
    [InlineData("--server needs a value", "--server", "--size", "800x600")]
    [InlineData("--server wants an http:// or https:// address", "--server", "ftp://example")]
    [InlineData("--server wants an http:// or https:// address", "--server", "localhost")]
    [InlineData("--server wants an http:// or https:// address, not 'ftp://b'", "--server", "http://a:1,ftp://b")]
    [InlineData("--size wants WIDTHxHEIGHT", "--size", "1600")]
    [InlineData("--size wants WIDTHxHEIGHT", "--size", "axb")]
    [InlineData("--size wants WIDTHxHEIGHT", "--size", "-800x600")]
    [InlineData("--size wants WIDTHxHEIGHT", "--size", "100x100")]
    [InlineData("--after wants a number of seconds", "--screenshot", "a.png", "--after", "soon")]
    [InlineData("--after wants a number of seconds", "--screenshot", "a.png", "--after", "-1")]
    [InlineData("--after wants a number of seconds", "--screenshot", "a.png", "--after", "NaN")]
    [InlineData("--after only makes sense with --screenshot", "--after", "2")]
    [InlineData("--scene needs a value", "--scene=")]
    [InlineData("--help takes no value", "--help=yes")]
    [InlineData("--seed wants a whole number", "--seed", "x")]
    [InlineData("--key wants KEY@SECONDS", "--key", "Enter@soon")]
    [InlineData("--key: unknown key 'Hyper' (one of: Esc, Enter, Backspace, Left, Right, Tab, Delete, Up, Down, Space, F1, ?, BackTab, A, B,", "--key", "Hyper@2")]
    [InlineData("--key: unknown key '12' (one of: Esc,", "--key", "12@2")]
    [InlineData("--autoplay takes no value", "--autoplay=1")]
    [InlineData("--version takes no value", "--version=2")]
    [InlineData("--seed needs a value", "--seed", "3", "--seed")]
    [InlineData("unknown option 'Deck@2'", "--tap", "Deck@1", "Deck@2")]
    [InlineData("unknown option '--mode'", "--", "--mode", "Offline")]
    public void Bad_command_lines_are_refused_with_a_reason(string expected, params string[] args)
    {
        var result = DesktopOptions.Parse(args);
        Assert.False(result.Ok);
        Assert.Contains(expected, result.Error);
    }

    [Fact]
    public void A_seeded_deal_keys_at_given_seconds_and_autoplay_are_read()
    {
        var result = DesktopOptions.Parse(new[] { "--seed", "104", "--key", "enter@4.5", "--key", "F1@2", "--key", "?@3", "--key=Esc@3", "--autoplay" });
        Assert.True(result.Ok, result.Error);
        var o = result.Options!;
        Assert.Equal(104, o.Seed);
        Assert.True(o.AutoPlay);
        var script = new KeyScript(o.Keys);
        Assert.Equal(new[] { (2.0, Meldhall.Engine.Key.F1), (3.0, Meldhall.Engine.Key.Question), (3.0, Meldhall.Engine.Key.Back), (4.5, Meldhall.Engine.Key.Enter) },
            script.Presses);

        // Each key goes out once, when its time has come.
        var pressed = new List<Meldhall.Engine.Key>();
        // Feeding 2.9 reaches only F1 (due at 2), 3.0 reaches both keys due at exactly 3, and 10
        // reaches Enter (4.5). At 11 nothing is left, so a key sent twice would make the final
        // list too long.
        script.Feed(2.9, pressed.Add);
        script.Feed(3.0, pressed.Add);
        script.Feed(10, pressed.Add);
        script.Feed(11, pressed.Add);
        Assert.Equal(new[] { Meldhall.Engine.Key.F1, Meldhall.Engine.Key.Question, Meldhall.Engine.Key.Back, Meldhall.Engine.Key.Enter }, pressed);
    }
}
