/*
 * Checks how pointer and key input given to a headless host reaches elements and components. The
 * pointer tests build boxes with Target, which pairs a HitBox (what the pointer can hit) with a
 * PointerProbe (what hears about it) and has the probes of a test write to one shared CallLog.
 * Input goes in through host.Input, a frame is run, and only then is the log compared, so the
 * order of its "Name:Event" entries is part of what is tested. Keys are checked separately, by a
 * component that polls during Update.
 */
using System.Numerics;

namespace Meldhall.Engine.Tests;

public class InputTests
{
    /// <summary>
    /// Tap points are canvas coordinates while Target offsets count from the middle, so tests add
    /// their offsets to this point.
    /// </summary>
    private static readonly Vector2 Centre = new(Canvas.Width / 2, Canvas.Height / 2);

    /// <summary>A target at an offset from the canvas centre, with a pointer probe logging into <paramref name="calls"/>.</summary>
    private static PointerProbe Target(Element parent, string name, CallLog calls, float x = 0, float y = 0, float w = 200, float h = 200)
    {
        // With the default pivot the offset places the middle of the box: x 50 and width 200 cover
        // -50 to 150 from the parent's middle.
        var e = parent.Box(name, x, y, w, h);
        e.AddComponent<HitBox>();
        var p = e.AddComponent<PointerProbe>();
        p.Calls = calls;
        return p;
    }

    [Fact]
    public void A_tap_reaches_only_the_topmost_target_under_it()
    {
        // Under covers x -100 to 100, Over -50 to 150 and Badge 40 to 60. So 50 lies on all three,
        // 120 on Over alone and -80 on Under alone.
        var (host, root) = TestScene.Create();
        var calls = new CallLog();
        Target(root, "Under", calls);
        var over = Target(root, "Over", calls, x: 50);     // a later sibling draws on top
        Target(over.Element, "Badge", calls, w: 20, h: 20); // a child draws over its parent

        host.Input.Tap(Centre + new Vector2(50, 0)); // on the badge
        host.Input.Tap(Centre + new Vector2(120, 0)); // on Over, beside the badge
        host.Input.Tap(Centre + new Vector2(-80, 0)); // only Under is there
        host.Input.Tap(Centre + new Vector2(400, 0)); // nothing
        host.RunFrames(1);

        // Down and Up are logged as well, so the entries are cut to clicks and then to names. A
        // tap that leaked through to a lower target would show up as an extra name.
        Assert.Equal(new[] { "Badge", "Over", "Under" }, calls.Entries.Where(c => c.EndsWith(":Click")).Select(c => c.Split(':')[0]));
    }

    [Fact]
    public void Elements_that_take_no_touches_let_the_tap_through_and_handlers_are_found_up_the_tree()
    {
        var (host, root) = TestScene.Create();
        var calls = new CallLog();
        var button = Target(root, "Button", calls);
        var label = button.Element.Box("Label", 0, 0, 100, 40); // no raycast target: does not block
        var icon = button.Element.Box("Icon", 60, 0, 40, 40);
        icon.AddComponent<HitBox>(); // takes touches but handles nothing: the button above it does

        host.Input.Tap(label);
        host.Input.Tap(icon);
        host.RunFrames(1);

        Assert.Equal(new[] { "Button:Click", "Button:Click" }, calls.Entries.Where(c => c.EndsWith(":Click")));
    }

    /// <summary>
    /// Each case gets the finished probe and switches off one link of the chain from hit box to
    /// handler to hierarchy. The first two stop the hit, the third leaves it with no handler, and
    /// the last two take the whole element out.
    /// </summary>
    public static TheoryData<string, Action<PointerProbe>> Blockers => new()
    {
        { "target off", p => p.Element.GetComponent<HitBox>()!.IsRaycastTarget = false },
        { "hit box disabled", p => p.Element.GetComponent<HitBox>()!.Enabled = false },
        { "handler disabled", p => p.Enabled = false },
        { "element inactive", p => p.Element.SetActive(false) },
        { "parent inactive", p => p.Element.Parent!.SetActive(false) },
    };

    [Theory]
    [MemberData(nameof(Blockers))]
    public void What_is_switched_off_gets_no_tap(string why, Action<PointerProbe> switchOff)
    {
        var (host, root) = TestScene.Create();
        var calls = new CallLog();
        // Holder gives the "parent inactive" case a parent to switch off while the element's own
        // flag stays on.
        var holder = root.Box("Holder", 0, 0, 400, 400);
        var p = Target(holder, "T", calls);
        switchOff(p);
        host.Input.Tap(Centre);
        host.RunFrames(1);
        // The whole log must be empty, so a lone Down or Up fails too; the text names the failing
        // case.
        Assert.True(calls.Entries.Count == 0, why);
    }

    [Fact]
    public void Pressing_on_one_target_and_releasing_on_another_is_no_click()
    {
        var (host, root) = TestScene.Create();
        var calls = new CallLog();
        Target(root, "A", calls, x: -300, w: 50, h: 50);
        Target(root, "B", calls, x: 300, w: 50, h: 50);
        // No move is sent between press and release, so no drag begins although the points are 600
        // units apart. Up goes to A, which took the press, and B hears nothing.
        host.Input.PointerDown(Centre + new Vector2(-300, 0));
        host.Input.PointerUp(Centre + new Vector2(300, 0));
        host.RunFrames(1);
        Assert.Equal(new[] { "A:Down", "A:Up" }, calls.Entries);
    }

    [Fact]
    public void A_drag_goes_to_the_pressed_target_and_ends_without_a_click()
    {
        var (host, root) = TestScene.Create();
        var calls = new CallLog();
        var card = Target(root, "Card", calls, w: 80, h: 120);
        Target(root, "Pile", calls, x: 300);
        var from = Centre;
        var to = Centre + new Vector2(300, 0);

        // Six steps over 300 units make 50 each. Card reaches only 40 units from its middle, so
        // the pointer is off it from the first step on and later over Pile, yet Card keeps every
        // call.
        host.Input.Drag(from, to, steps: 6);
        host.RunFrames(1);

        // The first step (50 units) passes the drag threshold: the drag begins there.
        Assert.Equal(new[] { "Card:Down", "Card:BeginDrag" }.Concat(Enumerable.Repeat("Card:Drag", 6)).Concat(new[] { "Card:Up", "Card:EndDrag" }),
            calls.Entries);
        // The step that begins the drag also reports a Drag, which is why six steps give six
        // positions, the first at 50 and the last at the release point.
        Assert.Equal(to, card.DragPositions[^1]);
        Assert.Equal(Centre + new Vector2(50, 0), card.DragPositions[0]);
    }

    [Fact]
    public void A_press_that_moves_less_than_the_threshold_is_still_a_tap()
    {
        var (host, root) = TestScene.Create();
        var calls = new CallLog();
        Target(root, "Card", calls);
        // Four steps of 2 units add up to 8, which starts no drag. One move of 40 units, as in the
        // next test, does.
        host.Input.Drag(Centre, Centre + new Vector2(8, 0), steps: 4);
        host.RunFrames(1);
        Assert.Equal(new[] { "Card:Down", "Card:Up", "Card:Click" }, calls.Entries);
    }

    [Fact]
    public void A_drag_over_several_frames_tracks_the_finger_count()
    {
        var (host, root) = TestScene.Create();
        var calls = new CallLog();
        Target(root, "Card", calls);
        var counts = new List<int>();
        host.Input.PointerDown(Centre);
        host.RunFrames(1);
        // Input is a static facade over the current host, and between frames none is current, so
        // the host has to be entered for the reading.
        using (host.Enter()) counts.Add(Input.TouchCount);
        host.Input.PointerMove(Centre + new Vector2(40, 0));
        host.RunFrames(1);
        using (host.Enter()) counts.Add(Input.TouchCount);
        // The release is at the last move's position, so it adds no Drag entry. The frame after it
        // already reports zero touches.
        host.Input.PointerUp(Centre + new Vector2(40, 0));
        host.RunFrames(1);
        using (host.Enter()) counts.Add(Input.TouchCount);

        Assert.Equal(new[] { 1, 1, 0 }, counts);
        Assert.Equal(new[] { "Card:Down", "Card:BeginDrag", "Card:Drag", "Card:Up", "Card:EndDrag" }, calls.Entries);
    }

    [Theory]
    // An element 200 x 100 at (300, 200) from the centre, its pivot at the lower left, scaled by 2 in x.
    [InlineData(301, 201, true)]
    [InlineData(699, 299, true)]
    [InlineData(701, 250, false)]  // past the scaled width
    [InlineData(299, 250, false)]  // left of the pivot
    [InlineData(500, 199, false)]  // below
    [InlineData(500, 301, false)]  // above
    public void Hit_testing_follows_the_rectangle_rules(float x, float y, bool hit)
    {
        var (host, root) = TestScene.Create();
        var calls = new CallLog();
        var p = Target(root, "T", calls, x: 300, y: 200, w: 200, h: 100);
        // A zero pivot makes the position the lower left corner. The box then covers x 300 to 300
        // + 200 * 2 = 700 and y 200 to 300, with y growing upwards, and the points lie one unit
        // inside or outside those edges.
        p.Element.Pivot = Vector2.Zero;
        p.Element.Scale = new Vector2(2, 1);
        host.Input.Tap(Centre + new Vector2(x, y));
        host.RunFrames(1);
        Assert.Equal(hit, calls.Entries.Contains("T:Click"));
    }

    private sealed class Veto : Component, IRaycastFilter
    {
        /// <summary>
        /// Refuses every point unless a test replaces it, so adding the component is enough to
        /// block.
        /// </summary>
        public Func<Vector2, bool> Allows = _ => false;
        public bool AllowsRaycast(Vector2 canvasPoint) => Allows(canvasPoint);
    }

    [Fact]
    public void A_raycast_filter_hides_its_subtree_and_lets_what_is_beneath_take_the_tap()
    {
        var (host, root) = TestScene.Create();
        var calls = new CallLog();
        Target(root, "Table", calls, w: 600, h: 600);
        // Panel has no hit box and cannot take the tap itself; it matters only as the parent whose
        // filter covers Card.
        var panel = root.Box("Panel", 0, 0, 600, 600);
        var veto = panel.AddComponent<Veto>();
        Target(panel, "Card", calls);

        host.Input.Tap(Centre);
        host.RunFrames(1);
        // The first tap has had its frame before the filter goes off, so each tap is judged under
        // one setting. A disabled filter is not asked, and Card then wins because it draws above
        // Table.
        veto.Enabled = false;
        host.Input.Tap(Centre);
        host.RunFrames(1);

        Assert.Equal(new[] { "Table:Click", "Card:Click" }, calls.Entries.Where(c => c.EndsWith(":Click")));
    }

    [Fact]
    public void Keys_pressed_are_seen_during_that_frame_only()
    {
        using var host = new HeadlessHost();
        var seen = new List<bool>();
        host.Scenes.Active.CreateRoot("R").AddComponent(new KeyWatcher { Seen = seen });
        host.Input.KeyDown(Key.Back);
        // No key release is sent; the second frame reads false simply because the press belonged
        // to the first.
        host.RunFrames(2);
        Assert.Equal(new[] { true, false }, seen);
    }

    private sealed class KeyWatcher : Component
    {
        public List<bool> Seen = new();
        protected internal override void Update() => Seen.Add(Input.GetKeyDown(Key.Back));
    }
}
