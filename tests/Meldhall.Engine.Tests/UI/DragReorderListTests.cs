/*
 * Drives a reorderable row with simulated pointer input and checks the order of the cards, their
 * positions and the events raised. Each test makes a Hand, which builds the scene, subscribes to
 * the list's two events and runs one frame so that the cards stand in their slots before the first
 * press. Tests give positions as x from the row's centre, and At turns them into canvas points.
 * After the pointer calls a frame is run before anything is checked, so that input and layout have
 * both been handled.
 */
using System.Numerics;
using Meldhall.Engine.UI;

namespace Meldhall.Engine.Tests.UI;

public class DragReorderListTests
{
    private static readonly Vector2 Centre = new(Canvas.Width / 2, Canvas.Height / 2);

    /// <summary>A hand of four 100-wide cards laid out edge to edge, centred: C0 at -150 … C3 at +150.</summary>
    private sealed class Hand
    {
        public readonly HeadlessHost Host;
        public readonly Element Row;
        public readonly DragReorderList List;
        public readonly List<DragReorderEvent> Started = new();
        /// <summary>
        /// The order is taken inside the callback, since reading it after the frame could not tell
        /// whether the row changed before or after the event was raised.
        /// </summary>
        public readonly List<(DragReorderEvent Event, string[] OrderSeen)> Dropped = new();

        /// <summary>
        /// The image on each card lets it take the press. The closing frame places the cards; until
        /// then they all stand at 0, and a press at -150 would not find C0.
        /// </summary>
        public Hand()
        {
            (Host, var root) = TestScene.Create();
            Row = root.Box("Row", 0, 0, 600, 150);
            Row.AddComponent<HorizontalLayout>().ChildAlignment = TextAlignment.MiddleCenter;
            List = Row.AddComponent<DragReorderList>();
            for (var i = 0; i < 4; i++) Row.Box("C" + i, 0, 0, 100, 150).AddComponent<Image>();
            List.DragStarted += e => Started.Add(e);
            // What the listener sees of the row when told of the drop.
            List.Dropped += e => Dropped.Add((e, Order()));
            Host.RunFrames(1);
        }

        /// <summary>
        /// Reads the live children, so the placeholder is listed too while a drag runs.
        /// </summary>
        public string[] Order() => Row.Children.Select(c => c.Name).ToArray();
        public Element Card(string name) => Row.FindChild(name)!;
        /// <summary>
        /// Works because the row is centred on the canvas, so a card's AnchoredPosition.X can be
        /// passed in as it is.
        /// </summary>
        public Vector2 At(float x) => Centre + new Vector2(x, 0);
    }

    /// <summary>
    /// In these cases the target index equals the number of other cards whose starting centre lies
    /// left of the drop. C0 let go at 100 has passed C1 at -50 and C2 at 50 but not C3 at 150,
    /// which gives 2; C2 at -60 has just C0 to its left, which gives 1.
    /// </summary>
    public static TheoryData<string, float, int, int, string> Drops => new()
    {
        // card, where it is let go (x from the row's centre), from, to, the order afterwards
        { "C0", 100, 0, 2, "C1 C2 C0 C3" },
        { "C0", 200, 0, 3, "C1 C2 C3 C0" },
        { "C3", -200, 3, 0, "C3 C0 C1 C2" },
        { "C2", -60, 2, 1, "C0 C2 C1 C3" },
        { "C1", -10, 1, 1, "C0 C1 C2 C3" },   // let go short of the next card
    };

    [Theory]
    [MemberData(nameof(Drops))]
    public void A_drop_reorders_the_row_before_telling_its_listeners(string card, float dropX, int from, int to, string order)
    {
        var hand = new Hand();
        var start = hand.Card(card).AnchoredPosition.X;

        hand.Host.Input.Drag(hand.At(start), hand.At(dropX));
        hand.Host.RunFrames(1);

        var started = Assert.Single(hand.Started);
        // Nothing has moved yet when a drag starts, so both indexes are the starting one.
        Assert.Equal(new DragReorderEvent(hand.Card(card), from, from), started);
        var (dropped, seen) = Assert.Single(hand.Dropped);
        Assert.Equal(new DragReorderEvent(hand.Card(card), from, to), dropped);
        Assert.Equal(order.Split(' '), seen);        // already reordered, placeholder gone
        Assert.Equal(order.Split(' '), hand.Order());
        Assert.False(hand.List.IsReordering);

        // The next layout closes the row up in its new order.
        Assert.Equal(new[] { -150f, -50f, 50f, 150f }, hand.Row.Children.Select(c => c.AnchoredPosition.X));
    }

    [Fact]
    public void Two_drags_of_one_card_in_a_frame_leave_it_back_in_the_layout()
    {
        var hand = new Hand();
        hand.Host.Input.Drag(hand.At(-150), hand.At(250));
        // No frame is run between the drags, so this press finds C0 only if the first drop has
        // already closed the row up. Had it caught C3 instead, the final order would begin with
        // C3.
        hand.Host.Input.Drag(hand.At(150), hand.At(-250)); // C0 now stands last, at +150
        hand.Host.RunFrames(1);

        Assert.Equal(new[] { "C0", "C1", "C2", "C3" }, hand.Order());
        // A card left with LayoutIgnore would be skipped by the row's layout and stay where it was
        // dropped.
        Assert.Null(hand.Card("C0").GetComponent<LayoutIgnore>());
        Assert.Equal(new[] { -150f, -50f, 50f, 150f }, hand.Row.Children.Select(c => c.AnchoredPosition.X));
    }

    [Fact]
    public void While_a_drag_runs_a_placeholder_keeps_the_gap_and_the_card_follows_the_finger()
    {
        var hand = new Hand();
        // Down, move and up are sent singly with frames between them, so the row can be inspected
        // in mid-drag.
        hand.Host.Input.PointerDown(hand.At(-150));
        hand.Host.Input.PointerMove(hand.At(-100));
        hand.Host.RunFrames(1);
        hand.Host.Input.PointerMove(hand.At(60));
        hand.Host.RunFrames(1);

        Assert.True(hand.List.IsReordering);
        // The finger at 60 has passed the starting centres of C1 and C2, so the gap is the third
        // slot.
        Assert.Equal(new[] { "C1", "C2", "DragPlaceholder", "C3", "C0" }, hand.Order()); // the card draws last, on top
        Assert.Equal(60, hand.Card("C0").AnchoredPosition.X, 3);
        Assert.Equal(new[] { -150f, -50f, 50f, 150f }, new[] { "C1", "C2", "DragPlaceholder", "C3" }.Select(n => hand.Card(n).AnchoredPosition.X));

        hand.Host.Input.PointerUp(hand.At(60));
        hand.Host.RunFrames(1);
        Assert.Equal(new[] { "C1", "C2", "C0", "C3" }, hand.Order());
        // The card takes the placeholder's slot at 50, not the 60 where the finger let go.
        Assert.Equal(50, hand.Card("C0").AnchoredPosition.X);
    }

    public static TheoryData<string, Action<DragReorderList>> Cancels => new()
    {
        { "Cancel", l => l.Cancel() },
        { "list disabled", l => l.Enabled = false },
    };

    [Theory]
    [MemberData(nameof(Cancels))]
    public void A_cancelled_drag_puts_the_card_back_and_drops_nothing(string how, Action<DragReorderList> cancel)
    {
        var hand = new Hand();
        hand.Host.Input.PointerDown(hand.At(-50));
        hand.Host.Input.PointerMove(hand.At(120));
        hand.Host.RunFrames(1);
        // Without a running drag the checks after the cancel would pass and prove nothing.
        Assert.True(hand.List.IsReordering, how);

        cancel(hand.List);
        // The finger is still down after the cancel; lifting it must not count as a drop.
        hand.Host.Input.PointerUp(hand.At(120));
        hand.Host.RunFrames(1);

        Assert.False(hand.List.IsReordering);
        Assert.Empty(hand.Dropped);
        Assert.Equal(new[] { "C0", "C1", "C2", "C3" }, hand.Order());
        Assert.Equal(new[] { -150f, -50f, 50f, 150f }, hand.Row.Children.Select(c => c.AnchoredPosition.X));
    }

    [Fact]
    public void A_row_that_is_not_draggable_is_left_as_it_is()
    {
        var hand = new Hand();
        hand.List.IsDraggable = false;
        hand.Host.Input.Drag(hand.At(-150), hand.At(200));
        hand.Host.RunFrames(1);

        // No start is reported either, so the drag is refused at its beginning and not just at the
        // drop.
        Assert.Empty(hand.Started);
        Assert.Empty(hand.Dropped);
        Assert.Equal(new[] { "C0", "C1", "C2", "C3" }, hand.Order());
        Assert.Equal(-150, hand.Card("C0").AnchoredPosition.X);
    }

    [Fact]
    public void Two_drags_one_after_the_other_each_reorder_once()
    {
        var hand = new Hand();
        hand.Host.Input.Drag(hand.At(-150), hand.At(200));
        hand.Host.RunFrames(1);
        hand.Host.Input.Drag(hand.At(150), hand.At(-200)); // C0 now sits at +150
        hand.Host.RunFrames(1);

        // The second drag undoes the first, and an event raised twice would show as an extra pair.
        Assert.Equal(new[] { (0, 3), (3, 0) }, hand.Dropped.Select(d => (d.Event.FromIndex, d.Event.ToIndex)));
        Assert.Equal(new[] { "C0", "C1", "C2", "C3" }, hand.Order());
        Assert.Equal(new[] { -150f, -50f, 50f, 150f }, hand.Row.Children.Select(c => c.AnchoredPosition.X));
    }
}
