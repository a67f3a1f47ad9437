using Meldhall.Engine.UI;

namespace Meldhall.Engine.Tests.UI;

public class LayoutAuditTests
{
    private static (HeadlessHost Host, Element Root) Screen()
    {
        var (host, root) = TestScene.Create();
        root.Stretch();
        return (host, root);
    }

    private static Button ButtonAt(Element parent, string name, float x, float y, float w = 200, float h = 80)
    {
        var e = parent.Box(name, x, y, w, h);
        e.AddComponent<Image>();
        var label = e.Box("Label", 0, 0, w, h).AddComponent<Text>();
        label.Content = name;
        return e.AddComponent<Button>();
    }

    private static IReadOnlyList<LayoutFinding> Audit(HeadlessHost host, float w = 1920, float h = 1080) =>
        LayoutAudit.Check(host, w, h);

    [Fact]
    public void A_clean_screen_has_no_findings()
    {
        var (host, root) = Screen();
        ButtonAt(root, "Knock", -300, 0);
        ButtonAt(root, "Pass", 300, 0);
        var row = root.Box("Row", 0, -300, 900, 100);
        row.AddComponent<HorizontalLayout>().Spacing = 10;
        for (var i = 0; i < 4; i++) ButtonAt(row, "Card" + i, 0, 0, 150, 100);
        host.RunFrames(1);
        Assert.Empty(Audit(host));
    }

    [Fact]
    public void A_panel_planted_over_a_button_is_caught_and_named()
    {
        var (host, root) = Screen();
        var finish = ButtonAt(root, "Finish", 0, 0);
        var chat = ButtonAt(root, "Chat", 60, 0, 150, 64); // drawn later, over Finish's right half
        host.RunFrames(1);

        var finding = Assert.Single(Audit(host));
        Assert.Equal(LayoutRule.Covered, finding.Rule);
        Assert.Same(finish.Element, finding.Element);
        Assert.Same(chat.Element, finding.Other);
        Assert.Contains("Root/Finish by Root/Chat", finding.ToString());

        // Proof that the finding is what a tap meets: the tap on Finish's middle goes to Chat.
        var hits = new List<string>();
        finish.AddListener(() => hits.Add("finish"));
        chat.AddListener(() => hits.Add("chat"));
        host.Input.Tap(finish.Element.WorldRect.Center);
        host.RunFrames(1);
        Assert.Equal(new[] { "chat" }, hits);
    }

    [Fact]
    public void Controls_under_a_dialog_shade_are_out_of_play_but_an_untappable_one_is_listed()
    {
        var (host, root) = Screen();
        var shaded = ButtonAt(root, "Shaded", 500, 0);
        // The shade takes the right half of the screen, with the dialog's own button on it.
        var dialog = root.Box("Dialog", 480, 0, 960, 1080);
        dialog.AddComponent<Image>();
        dialog.AddComponent<ModalShade>();
        var ok = ButtonAt(dialog, "Ok", 0, -200);
        var bare = root.Box("Bare", -500, 300, 200, 80).AddComponent<Button>(); // no image: nothing of it takes a tap
        // A switched-off button still takes the taps that reach it: the one beneath is covered.
        var under = ButtonAt(root, "Under", -500, -200);
        var off = ButtonAt(root, "Off", -500, -200);
        off.Interactable = false;
        host.RunFrames(1);

        var findings = Audit(host);
        Assert.DoesNotContain(findings, f => f.Element == shaded.Element || f.Element == ok.Element);
        Assert.Equal(2, findings.Count);
        Assert.Contains(findings, f => f.Rule == LayoutRule.Unreachable && f.Element == bare.Element);
        Assert.Contains(findings, f => f.Rule == LayoutRule.Covered && f.Element == under.Element && f.Other == off.Element);
    }

    [Fact]
    public void A_row_that_overflows_is_caught_child_by_child_and_past_the_canvas()
    {
        var (host, root) = Screen();
        var row = root.Box("Row", 0, -400, 600, 100);
        row.AddComponent<HorizontalLayout>().Spacing = 10;
        for (var i = 0; i < 5; i++) row.Box("Card" + i, 0, 0, 150, 100).AddComponent<Image>();
        var edge = root.Box("Edge", 900, 0, 200, 100);
        edge.AddComponent<Image>();
        host.RunFrames(1);

        var findings = Audit(host);
        // 5 x 150 + 4 x 10 = 790 in a row of 600: the last two cards stick out of its right edge.
        Assert.Equal(new[] { "Card3", "Card4" },
            findings.Where(f => f.Rule == LayoutRule.OutsideRow).Select(f => f.Element.Name));
        var outside = Assert.Single(findings, f => f.Rule == LayoutRule.OutsideCanvas);
        Assert.Same(edge, outside.Element);
    }

    [Theory]
    [InlineData(1920, 1080, false)]
    [InlineData(1024, 768, true)] // 32 units at 0.53 pixels a unit is 17 pixels
    public void A_small_control_is_too_small_only_in_a_small_window(int w, int h, bool tooSmall)
    {
        var (host, root) = Screen();
        ButtonAt(root, "Close", 0, 0, 32, 32);
        host.RunFrames(1);
        Assert.Equal(tooSmall, Audit(host, w, h).Any(f => f.Rule == LayoutRule.TooSmall));
    }

    [Fact]
    public void Masks_and_faded_groups_limit_what_counts()
    {
        var (host, root) = Screen();
        var view = root.Box("Viewport", 0, 0, 400, 200);
        view.AddComponent<Image>();
        view.AddComponent<Mask>();
        // Scrolled half out of the viewport and past the canvas: only the part that shows counts.
        ButtonAt(view, "Item", 0, 100, 300, 100);
        ButtonAt(view, "Hidden", 1200, 0, 100, 100);
        var faded = root.Box("Faded", 1200, 0, 100, 100);
        faded.AddComponent<CanvasGroup>().Alpha = 0;
        ButtonAt(faded, "Ghost", 0, 0);
        host.RunFrames(1);
        Assert.Empty(Audit(host));
    }
}
