/*
 * Checks where TextLayout puts the runs of a parsed text inside a box: alignment, line breaks,
 * mixed sizes, word wrap and empty input. The tests go through Lay, which parses the content and
 * lays it out with Measure in place of a real font, so expected positions can be worked out by
 * hand. X and y count from the box's upper-left corner, y downwards.
 */
using Meldhall.Desktop.Rendering;
using Meldhall.Engine.UI;

namespace Meldhall.Desktop.Tests;

public class TextLayoutTests
{
    // Every character is half its font size wide: easy to reason about, like a monospaced face.
    private static float Measure(string text, float size) => text.Length * size / 2;

    private static List<PlacedRun> Lay(string content, TextAlignment alignment, float width = 200, float height = 100, bool wrap = false, float size = 20) =>
        TextLayout.Layout(Text.Parse(content, size), Measure, width, height, alignment, wrap);

    /// <summary>
    /// Centring leaves (200 - 40) / 2 = 80 and (100 - 20) / 2 = 40; the far edges leave 160 and 80.
    /// </summary>
    [Theory]
    [InlineData(TextAlignment.UpperLeft, 0, 0)]
    [InlineData(TextAlignment.UpperCenter, 80, 0)]
    [InlineData(TextAlignment.MiddleCenter, 80, 40)]
    [InlineData(TextAlignment.MiddleRight, 160, 40)]
    [InlineData(TextAlignment.LowerLeft, 0, 80)]
    [InlineData(TextAlignment.LowerRight, 160, 80)]
    public void One_line_sits_where_its_alignment_says(TextAlignment alignment, float x, float y)
    {
        var run = Assert.Single(Lay("abcd", alignment)); // 40 wide, 20 high in a 200 x 100 box
        Assert.Equal(("abcd", x, y), (run.Text, run.X, run.Y));
    }

    [Fact]
    public void Line_breaks_stack_lines_and_centre_each_one()
    {
        var runs = Lay("ab\nabcdef", TextAlignment.MiddleCenter);
        Assert.Equal(2, runs.Count);
        // Line spacing applies only between lines, so the last line adds just its font size.
        var block = 20 * TextLayout.LineSpacing + 20;
        // The lines are 20 and 60 wide, hence 90 and 70.
        Assert.Equal((90f, (100 - block) / 2), (runs[0].X, runs[0].Y));
        Assert.Equal((70f, (100 - block) / 2 + 20 * TextLayout.LineSpacing), (runs[1].X, runs[1].Y));
    }

    [Fact]
    public void Runs_of_different_sizes_share_a_baseline_and_follow_each_other()
    {
        var runs = Lay("<size=40>AB</size>cd", TextAlignment.UpperLeft);
        Assert.Equal(2, runs.Count);
        Assert.Equal(("AB", 40f, 0f, 0f), (runs[0].Text, runs[0].FontSize, runs[0].X, runs[0].Y));
        Assert.Equal(("cd", 20f, 40f), (runs[1].Text, runs[1].FontSize, runs[1].X));
        // A baseline lies Ascent times the font size below a run's top, so the smaller run has to
        // start lower.
        Assert.Equal(40 * TextLayout.Ascent, runs[1].Y + 20 * TextLayout.Ascent, 3);
    }

    [Fact]
    public void Word_wrap_breaks_between_words_and_drops_the_space_at_the_break()
    {
        // 10 units a character at size 20: "one two " is 80 wide, "three" would overflow 100.
        var runs = Lay("one two three", TextAlignment.UpperLeft, width: 100, wrap: true);
        Assert.Equal(new[] { "one two", "three" }, runs.Select(r => r.Text));
        Assert.Equal(0, runs[1].X);
        Assert.Equal(20 * TextLayout.LineSpacing, runs[1].Y);

        // The same width without wrapping keeps one run, 130 units long, past the box's edge.
        var unwrapped = Lay("one two three", TextAlignment.UpperLeft, width: 100);
        Assert.Equal("one two three", Assert.Single(unwrapped).Text);
    }

    [Fact]
    public void Empty_text_places_nothing_and_an_empty_line_keeps_its_height()
    {
        Assert.Empty(Lay("", TextAlignment.MiddleCenter));
        var runs = Lay("a\n\nb", TextAlignment.UpperLeft);
        // The empty line yields no run, so runs[1] is "b", two line steps down.
        Assert.Equal(2 * 20 * TextLayout.LineSpacing, runs[1].Y, 3);
    }
}
