/*
 * Checks how a card view selects, drags, moves and flips, and how the button panel follows a card,
 * using a headless host whose clock the tests advance by hand. The constructor enters the host's
 * scope, makes a stretched parent element and logs the select and deselect events; NewCard then
 * puts a card on that parent. A test calls the view, runs frames or seconds, and reads positions,
 * scales and callback counts. Since no layout code acts on the parent, a position that changes was
 * changed by the view or the test.
 */
using System.Numerics;
using Meldhall.Engine;
using TBModel;
using TBUtilities;
using TBView;

namespace Meldhall.Tests.Table;

/// <summary>Card views and the button panel on a plain parent, with nothing placing them but themselves.</summary>
public class CardViewTests : IDisposable
{
    /// <summary>
    /// A 64th of a second is exact in binary, so adding up frames brings no rounding drift into the
    /// timing checks.
    /// </summary>
    private const float Frame = 1f / 64;
    private readonly HeadlessHost host = new() { FrameTime = Frame };
    private readonly IDisposable scope;
    private readonly Element table;
    /// <summary>
    /// One list takes both kinds of event, so the tests check their order as well as their number.
    /// </summary>
    private readonly List<string> events = new();

    public CardViewTests()
    {
        scope = host.Enter();
        table = host.Scenes.Active.CreateRoot("Table").Stretch();
        TBEvents<TBCardView>.AddListener(TBCardView.DidSelectEvent, v => events.Add("select " + v.Card));
        TBEvents<TBCardView>.AddListener(TBCardView.DidDeselectEvent, v => events.Add("deselect " + v.Card));
    }

    public void Dispose()
    {
        scope.Dispose();
    }

    /// <summary>
    /// Copies the scene's own card template, so the view has the parts it has at the table. The
    /// text is a suit letter, an underscore and a rank. A new card sits at position zero until it
    /// is moved.
    /// </summary>
    private TBCardView NewCard(string text = "H_10")
    {
        var element = Element.Instantiate(TBTableSceneParts.CreateCardTemplate().Element, table);
        var view = element.GetComponent<TBCardView>()!;
        view.Card = TBCard.Parse(text);
        return view;
    }

    [Fact]
    public void Selecting_raises_the_card_by_50_and_deselecting_lowers_it_again()
    {
        var view = NewCard();
        // Starting away from zero tells an offset of 50 from an absolute height of 50: Y goes from
        // 20 to 70 and back to 20.
        view.Element.AnchoredPosition = new Vector2(10, 20);

        view.ToggleSelection(true);
        host.RunSeconds(0.1 + 2 * Frame);
        Assert.True(view.IsSelected);
        Assert.Equal(new Vector2(10, 70), view.Element.AnchoredPosition);

        // No frame runs between this call and the checks, so lowering is immediate, whereas
        // raising is given 0.1 seconds and two frames.
        view.ToggleSelection(false);
        Assert.False(view.IsSelected);
        Assert.Equal(new Vector2(10, 20), view.Element.AnchoredPosition);
        Assert.Equal(new[] { "select H_10", "deselect H_10" }, events);
    }

    [Fact]
    public void A_tap_toggles_only_once_interaction_is_on_and_never_during_a_drag()
    {
        var view = NewCard();
        view.Reveal(false, 0);
        host.RunFrames(1);
        host.Input.Tap(view.Element);
        // A tap is queued on the input and delivered by the next frame, so the checks must wait
        // for one.
        host.RunFrames(1);
        Assert.False(view.IsSelected);

        view.UserInteractionEnabled = true;
        host.Input.Tap(view.Element);
        host.RunFrames(1);
        Assert.True(view.IsSelected);

        // Starting a drag drops the selection without raising the deselect event, which is why the
        // log ends with a single entry. While the drag lasts, ToggleSelection(true) is ignored.
        view.OnBeginDrag(new PointerEventData());
        Assert.False(view.IsSelected);
        view.ToggleSelection(true);
        Assert.False(view.IsSelected);
        view.OnEndDrag(new PointerEventData());
        Assert.False(view.IsDragging);
        Assert.Equal(new[] { "select H_10" }, events);
    }

    [Fact]
    public void A_delayed_move_arrives_after_delay_plus_duration_and_completes_once()
    {
        var view = NewCard();
        view.AnimationDuration = 0.5f;
        var completions = 0;
        var target = new Vector2(300, -100);

        // The move should end at 0.3 + 0.5 = 0.8 seconds. The checks fall at about 0.284 (not
        // started), 0.769 (still under way) and 0.816 (arrived).
        view.Move(target, 0.3f, () => completions++);
        host.RunSeconds(0.3 - Frame);
        Assert.Equal(Vector2.Zero, view.Element.AnchoredPosition);
        host.RunSeconds(0.5 - Frame);
        Assert.NotEqual(target, view.Element.AnchoredPosition);
        Assert.Equal(0, completions);

        host.RunSeconds(3 * Frame);
        Assert.Equal(target, view.Element.AnchoredPosition);
        Assert.Equal(1, completions);
        // Another second passes to show that the callback does not fire again after the landing.
        host.RunSeconds(1);
        Assert.Equal(1, completions);
        Assert.False(view.IsAnimating);
    }

    [Fact]
    public void A_second_move_takes_over_from_the_next_frame()
    {
        var view = NewCard();
        view.AnimationDuration = 0.5f;
        var first = 0;
        var second = 0;
        view.Move(new Vector2(400, 0), 0, () => first++);
        host.RunSeconds(0.25);
        var halfWay = view.Element.AnchoredPosition;

        // A new move is taken up by the next frame, so Destination still gives the old target
        // right after the call. One frame later it is the new target, and after a second frame the
        // card is moving towards it.
        view.Move(new Vector2(0, 400), 0, () => second++);
        Assert.Equal(new Vector2(400, 0), view.Destination);
        host.RunFrames(1);
        Assert.Equal(new Vector2(0, 400), view.Destination);
        host.RunFrames(1);
        Assert.True(view.Element.AnchoredPosition.Y > 0);

        host.RunSeconds(1);
        Assert.Equal(new Vector2(0, 400), view.Element.AnchoredPosition);
        // Proves that the first move was in mid-flight when the second one came; otherwise the
        // test would not cover a takeover.
        Assert.True(halfWay.X is > 0 and < 400);
        // The newer move took over the one callback slot.
        Assert.Equal(0, first);
        Assert.Equal(1, second);
    }

    [Fact]
    public void A_perspective_move_grows_half_way_and_lands_at_its_own_scale()
    {
        var view = NewCard();
        view.AnimationDuration = 0.5f;
        // A scale other than 1 shows that the card returns to its own size: 0.8 grows to about 1.6
        // at half time and ends at 0.8, where a reset to 1 would fail.
        view.Element.Scale = new Vector2(0.8f, 0.8f);
        view.PerspectiveMove(new Vector2(200, 0), 3, 0, null);

        host.RunSeconds(0.25);
        Assert.Equal(1.6f, view.Element.Scale.X, 1);
        host.RunSeconds(0.5);
        Assert.Equal(new Vector2(0.8f, 0.8f), view.Element.Scale);
        Assert.Equal(new Vector2(200, 0), view.Element.AnchoredPosition);
    }

    [Fact]
    public void The_face_follows_the_card_and_the_flip_shows_it()
    {
        TBCard.LoadSprites();
        var view = NewCard("S_Q");
        // The face image catches up with the card when frames run, not inside the Card setter's
        // call as far as this test relies on it.
        host.RunFrames(2);
        Assert.Equal("S_Q", view.FaceImage!.Sprite);
        Assert.False(view.IsFaceUp);

        view.Card = TBCard.Parse("D_3");
        view.Reveal(true, 0.1f);
        // Waits for the 0.1 second delay and the flip's length, with three frames to spare.
        host.RunSeconds(0.1 + TBTableSceneParts.RevealLength + 3 * Frame);
        Assert.Equal("D_3", view.FaceImage.Sprite);
        Assert.True(view.IsFaceUp);
        Assert.Equal(Vector2.One, view.FaceImage.Element.Scale);
    }

    /// <summary>
    /// Half the boundary less half the panel is 500 - 150 = 350, so a card at 450 leaves the panel
    /// at 350. The arrow would need the remaining 100 to reach the card but is held at 80. A card
    /// at 100 fits, so the arrow stays centred.
    /// </summary>
    [Theory]
    [InlineData(450f, 350f, 80f)]
    [InlineData(-450f, -350f, -80f)]
    [InlineData(100f, 100f, 0f)]
    public void The_button_panel_stays_inside_its_boundary_and_points_at_the_card(float x, float panelX, float arrowX)
    {
        var panel = new Element("Bubble", table) { Size = new Vector2(300, 120) };
        var arrow = new Element("Arrow", panel) { AnchoredPosition = new Vector2(0, -70) };
        var bubble = panel.AddComponent<TBButtonBubble>();
        bubble.Indicator = arrow;
        bubble.Boundary = new Vector2(1000, 600);

        bubble.Move(new Vector2(x, 40), false);
        // The panel, too, waits for the next frame before it moves. With false it is in place
        // after that one frame; with true the test allows 0.6 seconds.
        Assert.Equal(Vector2.Zero, bubble.AnchoredPosition);
        host.RunFrames(1);
        Assert.Equal(new Vector2(panelX, 40), bubble.AnchoredPosition);
        Assert.Equal(new Vector2(arrowX, -70), arrow.AnchoredPosition);

        bubble.Move(new Vector2(0, 40), true);
        host.RunSeconds(0.6);
        Assert.Equal(new Vector2(0, 40), bubble.AnchoredPosition);
    }
}
