/*
 * Checks where HorizontalLayout puts the children of a row, and when. Setup builds a row 1000
 * wide, so measured from its centre the edges are at -500 and 500, and the expected positions
 * follow from those edges, the padding, the spacing and the child widths. A test changes the row
 * or its children, then lets a frame end or calls Rebuild, and compares the results.
 * AnchoredPosition gives the place of a child's pivot, which is its centre unless a test moves it.
 */
using System.Numerics;
using Meldhall.Engine.UI;

namespace Meldhall.Engine.Tests.UI;

public class HorizontalLayoutTests
{
    /// <summary>A 1000 x 200 row with children 100, 200 and 100 wide (50 high), spacing 10, padding 20 left.</summary>
    private static (HeadlessHost Host, HorizontalLayout Row, Element[] Children) Setup(TextAlignment alignment)
    {
        var (host, root) = TestScene.Create();
        var rowElement = root.Box("Row", 0, 0, 1000, 200);
        var row = rowElement.AddComponent<HorizontalLayout>();
        row.Spacing = 10;
        row.PaddingLeft = 20;
        row.ChildAlignment = alignment;
        var children = new[] { 100f, 200f, 100f }.Select((w, i) => rowElement.Box("C" + i, 0, 0, w, 50)).ToArray();
        return (host, row, children);
    }

    /// <summary>
    /// For MiddleLeft the first child starts at -500 + 20 = -480, so its centre is -430. The second
    /// starts at -480 + 100 + 10 = -370 with its centre at -270, and the third at -160 with its
    /// centre at -110. For MiddleRight the 420 of content ends at 500 and so starts at 80. The
    /// upper y is half the row's height less half the child's: 100 - 25 = 75.
    /// </summary>
    [Theory]
    // alignment, expected x of each child's centre, expected y
    [InlineData(TextAlignment.MiddleLeft, -430, -270, -110, 0)]
    [InlineData(TextAlignment.MiddleCenter, -150, 10, 170, 0)]    // 420 wide row centred in the 980 left after padding
    [InlineData(TextAlignment.MiddleRight, 130, 290, 450, 0)]
    [InlineData(TextAlignment.UpperLeft, -430, -270, -110, 75)]
    [InlineData(TextAlignment.LowerLeft, -430, -270, -110, -75)]
    public void Children_are_placed_side_by_side_in_the_layout_phase(TextAlignment alignment, float x0, float x1, float x2, float y)
    {
        var (host, _, c) = Setup(alignment);
        Assert.All(c, e => Assert.Equal(Vector2.Zero, e.AnchoredPosition)); // nothing moves before a frame ends
        host.RunFrames(1);
        Assert.Equal(new[] { new Vector2(x0, y), new Vector2(x1, y), new Vector2(x2, y) }, c.Select(e => e.AnchoredPosition));
    }

    [Fact]
    public void Inactive_and_ignored_children_are_skipped_and_the_rest_close_up()
    {
        var (host, _, c) = Setup(TextAlignment.MiddleLeft);
        c[0].SetActive(false);
        c[1].AddComponent<LayoutIgnore>();
        c[1].AnchoredPosition = new Vector2(123, 45);
        host.RunFrames(1);
        Assert.Equal(new Vector2(123, 45), c[1].AnchoredPosition);
        Assert.Equal(new Vector2(-430, 0), c[2].AnchoredPosition); // takes the first slot

        c[0].SetActive(true);
        host.RunFrames(1);
        Assert.Equal(new Vector2(-430, 0), c[0].AnchoredPosition);
        // C1 is still ignored, so C2 follows C0 directly: it starts at -480 + 100 + 10 = -370.
        Assert.Equal(new Vector2(-320, 0), c[2].AnchoredPosition);
    }

    [Fact]
    public void Reordering_scaled_children_and_pivots_are_followed()
    {
        var (host, row, c) = Setup(TextAlignment.MiddleLeft);
        // The order becomes C2, C0, C1, so C2 takes the first slot, C0 starts at -370 and C1 at
        // -260.
        c[2].SiblingIndex = 0;
        c[1].Scale = new Vector2(0.5f, 0.5f); // takes 100 of width
        c[0].Pivot = new Vector2(0, 0.5f);
        row.Rebuild(); // at once, without waiting for the frame's end

        Assert.Equal(-430, c[2].AnchoredPosition.X);
        Assert.Equal(-370, c[0].AnchoredPosition.X);       // its pivot is its left edge
        Assert.Equal(-210, c[1].AnchoredPosition.X);       // -260 + 100 / 2
        // Left padding, three widths of 100 with C1 counted at its scaled size, and two gaps of
        // 10.
        Assert.Equal(20 + 100 + 100 + 100 + 20, row.PreferredWidth);
    }

    [Fact]
    public void A_fitting_row_grows_to_its_children()
    {
        var (host, row, _) = Setup(TextAlignment.MiddleLeft);
        // The fitted width, 470, replaces the 1000 that Setup gave the row.
        row.FitWidth = true;
        row.PaddingRight = 30;
        host.RunFrames(1);
        Assert.Equal(20 + 100 + 10 + 200 + 10 + 100 + 30, row.Element.Size.X);
    }

    [Theory]
    [InlineData(0f, 1f)]     // a hand row hung from its top-left corner
    [InlineData(1f, 0f)]
    [InlineData(0.5f, 0.5f)]
    public void Where_the_row_keeps_its_pivot_does_not_move_the_children_inside_it(float pivotX, float pivotY)
    {
        // World rectangles are compared here, because a moved pivot shifts the row itself and
        // changes what the anchored positions are measured against.
        var (host, row, c) = Setup(TextAlignment.UpperLeft);
        row.Element.Pivot = new Vector2(pivotX, pivotY);
        host.RunFrames(1);

        var box = row.Element.WorldRect;
        var first = c[0].WorldRect;
        var last = c[2].WorldRect;
        Assert.Equal(box.X + 20, first.X, 3);          // the left padding
        Assert.Equal(box.YMax, first.YMax, 3);         // hung from the top edge
        Assert.Equal(box.X + 20 + 100 + 10 + 200 + 10, last.X, 3);
    }
}
