using Meldhall.Desktop.Art;
using Meldhall.Desktop.Gallery;
using Meldhall.Desktop.Options;
using Meldhall.Desktop.Platform;
using Meldhall.Desktop.Tests.Support;
using Meldhall.Engine;

namespace Meldhall.Desktop.Tests;

/// <summary>Starts the real program and checks what it prints, returns and draws.</summary>
public sealed class WindowTests : IDisposable
{
    private readonly string temp = Directory.CreateTempSubdirectory("meldhall-window-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(temp, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [Theory]
    [InlineData("unknown option '--bogus'", "--bogus")]
    [InlineData("--size wants WIDTHxHEIGHT", "--size", "huge")]
    [InlineData("unknown scene 'Nowhere'", "--scene", "Nowhere")]
    [InlineData("unknown mode 'Poker'", "--mode", "Poker")]
    public void A_bad_command_line_ends_with_code_2_and_says_why(string message, params string[] args)
    {
        var result = DesktopProcess.Run(args.Append("--data-dir").Append(Path.Combine(temp, "data")));
        Assert.Equal(ExitCodes.Usage, result.ExitCode);
        Assert.Contains(message, result.StdErr);
    }

    [Fact]
    public void A_data_directory_that_cannot_be_made_is_reported_not_crashed_on()
    {
        // A plain file stands where the directory would have to be.
        var blocker = Path.Combine(temp, "blocker");
        File.WriteAllText(blocker, "");
        var result = DesktopProcess.Run(new[] { "--data-dir", Path.Combine(blocker, "data"), "--screenshot", Path.Combine(temp, "never.png"), "--after", "1" });
        Assert.Equal(ExitCodes.Failure, result.ExitCode);
        Assert.Contains("the data directory cannot be used", result.StdErr);
    }

    [Fact]
    public void Without_a_display_the_program_says_so_instead_of_crashing()
    {
        var result = DesktopProcess.Run(
            new[] { "--screenshot", Path.Combine(temp, "never.png"), "--after", "1", "--data-dir", Path.Combine(temp, "data") },
            new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });
        Assert.Equal(ExitCodes.NoDisplay, result.ExitCode);
        Assert.Contains(DisplayCheck.NoDisplayMessage, result.StdErr);
        Assert.False(File.Exists(Path.Combine(temp, "never.png")));
    }

    [DisplayFact]
    public void The_practice_table_deals_thirteen_face_up_cards_with_bars_and_an_up_card()
    {
        Assert.True(Display.Available, Display.Missing);
        var shot = Path.Combine(temp, "practice.png");
        // The deal and its arrangement take about five seconds of game time; a busy machine gets more.
        var result = DesktopProcess.Run(new[]
        {
            "--screenshot", shot, "--after", "10", "--mode", "SinglePlayer", "--data-dir", Path.Combine(temp, "data"),
        });
        Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}\n{result.StdErr}");
        var image = Png.Decode(File.ReadAllBytes(shot));
        Assert.Equal((1920, 1080), (image.Width, image.Height));

        static bool White((byte R, byte G, byte B, byte A) p) => p.R > 235 && p.G > 235 && p.B > 235;
        // The hand's row: card faces along most of the bottom of the table.
        var row = Enumerable.Range(0, 1920).Count(x => White(image[x, 860]));
        Assert.True(row > 1920 * 0.6, $"only {row} white pixels across the hand's row");
        // The up-card lies face up on the open pile, right of the stock: white paper along its top,
        // above the framed middle of a face card.
        var pile = Enumerable.Range(1010, 120).Count(x => White(image[x, 300]));
        Assert.True(pile > 60, $"only {pile} white pixels on the open pile");
        // Every group has its bar under it: green for a meld, red for deadwood.
        var bars = Enumerable.Range(0, 1920).Count(x =>
        {
            for (var y = 1025; y < 1050; y++)
            {
                var p = image[x, y];
                if (p.R > 180 && p.G < 110 && p.B < 110 || p.G > 170 && p.R < 120 && p.B < 150) return true;
            }
            return false;
        });
        Assert.True(bars > 400, $"only {bars} columns of status bars under the hand");
    }

    [DisplayFact]
    public void A_second_start_draws_the_menu_from_the_kept_fonts_and_art_exactly_as_the_first()
    {
        Assert.True(Display.Available, Display.Missing);
        var data = Path.Combine(temp, "data");
        PngImage Start(string name)
        {
            var shot = Path.Combine(temp, name);
            var result = DesktopProcess.Run(new[] { "--screenshot", shot, "--after", "2", "--data-dir", data });
            Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}\n{result.StdErr}");
            return Png.Decode(File.ReadAllBytes(shot));
        }
        // The first start rasterises the fonts and draws the art, and keeps both; the second reads them back.
        var first = Start("first.png");
        var second = Start("second.png");

        var differing = 0;
        for (var y = 0; y < first.Height; y++)
            for (var x = 0; x < first.Width; x++)
            {
                var (a, b) = (first[x, y], second[x, y]);
                if (Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B))) > 2) differing++;
            }
        Assert.True(differing == 0, $"{differing} pixels differ between the first and the second start");

        // The kept font draws letters, not the boxes their glyphs sit in: the big gold title stands
        // on the felt with no black around its letters.
        var black = 0;
        for (var y = 220; y < 300; y++)
            for (var x = 640; x < 1280; x++)
            {
                var p = second[x, y];
                if (p.R < 20 && p.G < 20 && p.B < 20) black++;
            }
        Assert.True(black == 0, $"{black} black pixels around the title's letters");
    }

    [DisplayFact]
    public void The_gallery_screenshot_shows_every_card_face()
    {
        Assert.True(Display.Available, Display.Missing);
        var shot = Path.Combine(temp, "nested", "gallery shot.png");
        var result = DesktopProcess.Run(new[]
        {
            "--screenshot", shot, "--after", "2", "--size", "1280x720", "--data-dir", Path.Combine(temp, "data"), "--scene", "Gallery",
        });
        Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}\n{result.StdErr}");
        Assert.True(File.Exists(shot), "no screenshot at the exact path asked for");

        var image = Png.Decode(File.ReadAllBytes(shot));
        // The design canvas, whatever the window's size.
        Assert.Equal((1920, 1080), (image.Width, image.Height));

        var failures = new List<string>();
        var table = CardGalleryScene.TableColor;

        // The table shows between the cards.
        for (var i = 0; i < CardGalleryScene.Columns - 1; i++)
        {
            var card = CardGalleryScene.CardRect(i + CardGalleryScene.Columns);
            var gap = Pixel(image, card.XMax + (CardGalleryScene.ColumnPitch - CardGalleryScene.CardWidth) / 2, card.Center.Y);
            if (!Near(gap, (table.R, table.G, table.B), 3)) failures.Add($"gap after card {i + 13} is {gap}, not the table");
        }

        for (var i = 0; i < CardGalleryScene.Cards.Count; i++)
        {
            var name = CardGalleryScene.Cards[i];
            var rect = CardGalleryScene.CardRect(i);
            if (name == CardNames.Back)
            {
                // The back is a blue pattern inside a white border.
                var (blue, _) = Count(image, rect, 0.2f, 0.8f, p => p.B > p.R + 50 && p.B > 90);
                if (blue < 0.6) failures.Add($"the back is only {blue:P0} blue");
                continue;
            }
            // Every face is white paper in its upper-right corner, where no index is printed.
            var paper = Pixel(image, rect.X + rect.Width * 0.85f, rect.YMax - rect.Height * 0.1f);
            if (!Near(paper, (255, 255, 255), 8)) failures.Add($"{name}: upper right is {paper}, not white");
            if (name == CardNames.Joker) continue;

            // The middle of a face holds its suit in the suit's colour, and none of the other colour.
            var (red, dark) = Count(image, rect, 0.3f, 0.7f, IsRed, IsDark);
            var wantRed = CardNames.IsRed(name[..1]);
            var (own, other) = wantRed ? (red, dark) : (dark, red);
            if (own < 0.12) failures.Add($"{name}: only {own:P0} of its middle is {(wantRed ? "red" : "dark")}");
            if (other > 0.01) failures.Add($"{name}: {other:P0} of its middle is {(wantRed ? "dark" : "red")}");
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    private static bool IsRed((byte R, byte G, byte B, byte A) p) => p.R > 150 && p.G < 90 && p.B < 100;
    private static bool IsDark((byte R, byte G, byte B, byte A) p) => p.R < 70 && p.G < 70 && p.B < 80;

    private static bool Near((byte R, byte G, byte B, byte A) p, (int R, int G, int B) want, int tolerance) =>
        Math.Abs(p.R - want.R) <= tolerance && Math.Abs(p.G - want.G) <= tolerance && Math.Abs(p.B - want.B) <= tolerance;

    /// <summary>The screenshot's pixel at a canvas point (y up).</summary>
    private static (byte R, byte G, byte B, byte A) Pixel(PngImage image, float x, float y) =>
        image[(int)MathF.Floor(x), (int)MathF.Floor(Canvas.Height - y)];

    /// <summary>Shares of the pixels in the middle of a card (from..to of its width and height) that match.</summary>
    private static (double First, double Second) Count(PngImage image, RectF card, float from, float to,
        Func<(byte R, byte G, byte B, byte A), bool> first, Func<(byte R, byte G, byte B, byte A), bool>? second = null)
    {
        int a = 0, b = 0, total = 0;
        for (var y = card.Y + card.Height * from; y < card.Y + card.Height * to; y++)
            for (var x = card.X + card.Width * from; x < card.X + card.Width * to; x++)
            {
                var p = Pixel(image, x, y);
                total++;
                if (first(p)) a++;
                if (second?.Invoke(p) == true) b++;
            }
        return (a / (double)total, b / (double)total);
    }
}
