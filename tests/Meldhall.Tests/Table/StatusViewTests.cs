/*
 * Tests the status bar that marks a group of cards: its width, status and image, how it freezes
 * under a finger, and how it slides in and out. No table is needed, as the constructor enters a
 * headless host, lays three clubs in a row and puts a bar made from the template into a second row
 * below. ValidateCardGroup ties the bar to a group, and from then on running frames makes it
 * follow the cards. IgnoreCardGroupUpdates is static, so it is shared by all bars and not reset
 * with the fixture.
 */
using System.Numerics;
using Meldhall.Engine;
using TBModel;
using TBView;

namespace Meldhall.Tests.Table;

public class StatusViewTests : IDisposable
{
    /// <summary>
    /// A 64th of a second is exact in binary, so 0.25 s is 16 frames with no rounding drift.
    /// </summary>
    private readonly HeadlessHost host = new() { FrameTime = 1f / 64 };
    private readonly IDisposable scope;
    private readonly Element row;
    private readonly TBStatusView bar;
    private readonly List<TBCardView> views = new();

    /// <summary>
    /// xUnit builds a new instance for each test, so each one gets its own host, cards and bar, and
    /// Dispose leaves the host's scope afterwards.
    /// </summary>
    public StatusViewTests()
    {
        scope = host.Enter();
        var canvas = host.Scenes.Active.CreateRoot("Canvas").Stretch();
        row = new Element("Row", canvas) { AnchorMin = new Vector2(0, 1), AnchorMax = new Vector2(0, 1), Pivot = new Vector2(0, 1), Size = new Vector2(1000, 210) };
        var statusRow = new Element("StatusRow", canvas) { AnchorMin = new Vector2(0, 1), AnchorMax = new Vector2(0, 1), Pivot = new Vector2(0, 1), Size = new Vector2(1000, 30), AnchoredPosition = new Vector2(0, -220) };
        // Each x is a card's centre; centres 140 apart make neighbouring cards overlap by 10.
        foreach (var (text, x) in new[] { ("C_4", 100f), ("C_5", 240f), ("C_6", 380f) })
        {
            var e = new Element(text, row) { Size = TBTableSceneParts.CardSize, AnchorMin = new Vector2(0, 1), AnchorMax = new Vector2(0, 1), AnchoredPosition = new Vector2(x, -105) };
            var v = e.AddComponent<TBCardView>();
            v.Card = TBCard.Parse(text);
            views.Add(v);
        }
        bar = Element.Instantiate(TBTableSceneParts.CreateStatusTemplate().Element, statusRow).GetComponent<TBStatusView>()!;
    }

    public void Dispose() => scope.Dispose();

    private TBCardGroup Group()
    {
        var group = new TBCardGroup();
        group.AddCards(views);
        return group;
    }

    [Fact]
    public void A_bar_spans_its_group_and_says_whether_it_is_a_meld()
    {
        var group = Group();
        bar.ValidateCardGroup(group);
        Assert.Equal(TBStatus.Valid, bar.Status);
        Assert.Equal(TBTableSceneParts.StatusSprites[0], bar.Image!.Sprite);
        // From the left edge of C_4 (25) to the right edge of C_6 (455), starting 5 in.
        Assert.Equal(430, bar.Element.Size.X, 3);
        Assert.Equal(30, bar.Element.WorldRect.X, 3);

        // Without C_5 the two clubs left are no run, but the bar still reaches from C_4 to C_6.
        group.RemoveCard(views[1]);
        bar.ValidateCardGroup(group);
        Assert.Equal(TBStatus.Invalid, bar.Status);
        Assert.Equal(TBTableSceneParts.StatusSprites[2], bar.Image.Sprite);
        Assert.Equal("State: Invalid\tFirst: C_4\tLast: C_6", bar.ToString());

        // Moving C_6 by 140 widens the bar from 430 to 570 in one frame, with no new call to
        // ValidateCardGroup.
        views[2].Element.AnchoredPosition += new Vector2(140, 0);
        host.RunFrames(1);
        Assert.Equal(570, bar.Element.Size.X, 3);
    }

    [Fact]
    public void A_bar_whose_group_empties_reads_valid_and_hides_its_image()
    {
        var group = Group();
        bar.ValidateCardGroup(group);
        group.RemoveCards(views);
        bar.ValidateCardGroup(group);
        host.RunFrames(1);
        Assert.Equal(TBStatus.Valid, bar.Status);
        Assert.False(bar.Image!.Enabled);
    }

    [Fact]
    public void Bars_hold_still_while_a_finger_is_down_and_unfreeze_once_it_lifts()
    {
        var group = Group();
        bar.ValidateCardGroup(group);
        var width = bar.Element.Size.X;

        TBStatusView.IgnoreCardGroupUpdates = true;
        // The press lands to the right of both rows, which are 1000 wide, so it touches neither
        // card nor bar.
        host.Input.PointerDown(new Vector2(1500, 900));
        views[2].Element.AnchoredPosition += new Vector2(200, 0);
        host.RunFrames(3);
        Assert.True(TBStatusView.IgnoreCardGroupUpdates);
        Assert.Equal(width, bar.Element.Size.X);

        host.Input.PointerUp(new Vector2(1500, 900));
        // The bar clears the flag itself and catches up with the moved card within this one frame.
        host.RunFrames(1);
        Assert.False(TBStatusView.IgnoreCardGroupUpdates);
        Assert.Equal(width + 200, bar.Element.Size.X, 3);
    }

    [Fact]
    public void Sliding_in_hides_the_image_until_the_delay_is_over_and_ends_in_place()
    {
        var home = bar.Element.AnchoredPosition;
        bar.SetActive(true, true, 0.3f);
        host.RunSeconds(0.25);
        Assert.False(bar.Image!.Enabled);
        // Now 0.35 s in, just past the 0.3 s delay: the image shows, but the bar is still below
        // its place and rising.
        host.RunSeconds(0.1);
        Assert.True(bar.Image.Enabled);
        Assert.True(bar.Element.AnchoredPosition.Y < home.Y);
        host.RunSeconds(0.3);
        Assert.Equal(home, bar.Element.AnchoredPosition);
        Assert.True(bar.Element.ActiveSelf);

        bar.SetActive(false, true, 0);
        host.RunSeconds(0.4);
        Assert.False(bar.Element.ActiveSelf);
        Assert.False(bar.IsActive);
    }
}
