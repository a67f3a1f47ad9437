using Meldhall.Engine;
using Meldhall.Engine.UI;
using Meldhall.Scenes;
using Meldhall.Tests.Menu;

namespace Meldhall.Tests.Layout;

/// <summary>
/// The rules screen, page by page, in windows from 800x600 to 2560x1440: every control reachable and
/// inside the canvas, no text smaller than 14 pixels, no text running past its box or into another.
/// </summary>
public class RulesScreenLayoutTests
{
    private static readonly (int W, int H)[] Windows =
        { (800, 600), (1024, 768), (1280, 720), (1366, 768), (1600, 900), (1920, 1080), (2560, 1440) };

    // Wider than DejaVu Sans draws any English text on average (about 0.46 of the size a
    // character, measured on this screen), so a text that fits here fits on screen.
    private static float Width(string word, float size, bool bold) =>
        word.Sum(c => c == ' ' ? 0.32f : char.IsUpper(c) || char.IsDigit(c) ? 0.7f : 0.6f) * size * (bold ? 1.08f : 1);

    private static int Lines(Text text, float width)
    {
        var lines = 0;
        foreach (var paragraph in text.PlainText.Split('\n'))
        {
            lines++;
            var used = 0f;
            foreach (var word in paragraph.Split(' '))
            {
                var w = Width(word, text.FontSize, text.Bold);
                Assert.True(w <= width, $"\"{word}\" is wider than its box in {text.Element.Name}");
                var next = used == 0 ? w : used + Width(" ", text.FontSize, text.Bold) + w;
                if (used > 0 && next > width) { lines++; used = w; }
                else used = next;
            }
        }
        return lines;
    }

    [Fact]
    public void Every_page_is_readable_and_whole_in_every_window()
    {
        using var game = new MenuGame();
        var rules = game.Scene.Rules;
        game.Tap(game.Scene.MenuPanel, "Links/Rules");
        Assert.True(rules.IsShown);
        var box = rules.Box!.WorldRect;
        for (var page = 0; page < rules.Pages.Count; page++)
        {
            Assert.Equal(page, rules.Page);
            var shown = rules.Texts.Where(t => t.Element.ActiveInHierarchy && t.Content.Length > 0).ToList();
            Assert.NotEmpty(shown);
            foreach (var text in shown)
            {
                var r = text.Element.WorldRect;
                Assert.True(r.X >= box.X && r.XMax <= box.XMax && r.Y >= box.Y && r.YMax <= box.YMax, text.Element.Name + " leaves the box");
                // The smallest window draws the canvas at 800/1920 of its size.
                Assert.True(text.FontSize * 800f / Canvas.Width >= 14, $"{text.Element.Name} is {text.FontSize * 800f / Canvas.Width:0.#} px in 800x600");
                if (text.WordWrap)
                    Assert.True(Lines(text, r.Width) * text.FontSize * 1.15f <= r.Height, "the last line of " + text.Element.Name + " falls out of its box");
                else
                    Assert.True(Width(text.PlainText, text.FontSize, text.Bold) <= r.Width, text.Element.Name + " runs past its box");
                foreach (var other in shown.Where(o => o != text))
                {
                    var o = other.Element.WorldRect;
                    Assert.False(r.X < o.XMax && o.X < r.XMax && r.Y < o.YMax && o.Y < r.YMax,
                        text.Element.Name + " overlaps " + other.Element.Name);
                }
            }
            // The screen's own controls; the menu beneath has its own layout tests.
            var findings = Windows.SelectMany(w => LayoutAudit.Check(game.Host, w.W, w.H)
                .Where(f => LayoutAudit.PathOf(f.Element).Contains("/RulesPanel", StringComparison.Ordinal))
                .Select(f => $"{w.W}x{w.H}: {f}")).ToList();
            Assert.True(findings.Count == 0, $"page {page + 1}:\n" + string.Join("\n", findings));
            if (page < rules.Pages.Count - 1) game.Tap(rules.NextButton!.Element);
        }
        Assert.False(rules.NextButton!.Element.ActiveInHierarchy);
    }
}
