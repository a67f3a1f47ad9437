/*
 * Checks how Text splits its content into sized runs, how Image limits its fill amount, and which
 * of the two takes touches. The run and fill tests work on bare components with no host or scene,
 * since the results can be read straight from the properties. The touch test needs a scene: it
 * stacks three boxes of equal size, taps once and reads a log shared by their probes.
 */
using Meldhall.Engine.UI;

namespace Meldhall.Engine.Tests.UI;

public class TextAndImageTests
{
    /// <summary>
    /// Sizes nest like a stack: in the a-b-c-d-e case each closing tag returns to the size before
    /// it, so d is 20 again and e is back at 32. A size that is not a positive number leaves the
    /// tag in the text, and its closing tag with it. A tag pair with nothing inside yields no run
    /// at all.
    /// </summary>
    public static TheoryData<string, string> SizeTags => new()
    {
        // content, expected runs as "text@size|…" with a base size of 32
        { "Gin!", "Gin!@32" },
        { "<size=48>Gin</size> wins", "Gin@48| wins@32" },
        { "You <size=60>+25</size> points", "You @32|+25@60| points@32" },
        { "a<size=20>b<size=10>c</size>d</size>e", "a@32|b@20|c@10|d@20|e@32" },
        { "<size=\"40\">quoted</size>", "quoted@40" },
        { "<size=40>never closed", "never closed@40" },
        { "<size=12.5>half</size>", "half@12.5" },
        { "stray </size> close", "stray </size> close@32" },
        { "<size=abc>x</size>", "<size=abc>x</size>@32" },
        { "<size=0>zero</size>", "<size=0>zero</size>@32" },
        { "<size=-4>neg", "<size=-4>neg@32" },
        { "<b>bold</b>", "<b>bold</b>@32" },
        { "3 < 5 and 7 > 2", "3 < 5 and 7 > 2@32" },
        { "ends with <", "ends with <@32" },
        { "<size=50></size>", "" },
    };

    [Theory]
    [MemberData(nameof(SizeTags))]
    public void Size_tags_split_the_text_into_runs_and_anything_else_is_drawn_as_written(string content, string expected)
    {
        var text = new Text { Content = content, FontSize = 32 };
        // The invariant culture keeps 12.5 written with a point whatever the machine's locale is.
        var runs = string.Join("|", text.GetRuns().Select(r => $"{r.Text}@{r.FontSize.ToString(System.Globalization.CultureInfo.InvariantCulture)}"));
        Assert.Equal(expected, runs);
    }

    [Fact]
    public void Plain_text_drops_the_tags_and_changes_to_content_size_or_rich_text_are_seen()
    {
        var text = new Text { Content = "<size=48>Knock</size>!", FontSize = 32 };
        Assert.Equal("Knock!", text.PlainText);

        text.FontSize = 20;
        // The "!" stands outside the tag, so it follows the base size, and the runs read earlier
        // must not be served again.
        Assert.Equal(new TextRun("!", 20), text.GetRuns()[^1]);

        text.Content = "<size=10>Gin</size>";
        Assert.Equal(new[] { new TextRun("Gin", 10) }, text.GetRuns());

        text.RichText = false;
        // With rich text off the tag is plain content, drawn at the base size of 20 instead of 10.
        Assert.Equal(new[] { new TextRun("<size=10>Gin</size>", 20) }, text.GetRuns());
        Assert.Equal("<size=10>Gin</size>", text.PlainText);

        text.Content = null!;
        Assert.Equal("", text.PlainText);
    }

    /// <summary>
    /// NaN needs care, as Math.Clamp hands it back unchanged; here it has to become 0.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 0.25f)]
    [InlineData(0f, 0f)]
    [InlineData(1f, 1f)]
    [InlineData(-0.5f, 0f)]
    [InlineData(1.5f, 1f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, 1f)]
    [InlineData(float.NegativeInfinity, 0f)]
    public void Fill_amount_is_kept_between_zero_and_one(float set, float expected)
    {
        var image = new Image { FillAmount = set };
        Assert.Equal(expected, image.FillAmount);
        Assert.Equal(1f, image.EffectiveFill); // not filled: drawn whole
        image.Filled = true;
        Assert.Equal(expected, image.EffectiveFill);
    }

    [Fact]
    public void An_image_takes_touches_unless_told_not_to_and_a_text_does_not_by_default()
    {
        // Label and Glass lie over Under and have probes too, so either of them would show up in
        // the log if it caught the tap.
        var (host, root) = TestScene.Create();
        var calls = new CallLog();
        var under = root.Box("Under", 0, 0, 300, 300);
        under.AddComponent<Image>();
        under.AddComponent<PointerProbe>().Calls = calls;
        var label = root.Box("Label", 0, 0, 300, 300);
        label.AddComponent<Text>().Content = "Your turn";
        label.AddComponent<PointerProbe>().Calls = calls;
        var glass = root.Box("Glass", 0, 0, 300, 300);
        glass.AddComponent<Image>().RaycastTarget = false;
        glass.AddComponent<PointerProbe>().Calls = calls;

        host.Input.Tap(under);
        host.RunFrames(1);

        Assert.Equal(new[] { "Under:Down", "Under:Up", "Under:Click" }, calls.Entries);
    }
}
