/*
 * Tests how a tap or a Click call on a button turns into method calls by name, and how canvas
 * groups and masks decide which element takes a tap and how opaque it is. The tap tests build a
 * headless scene, send the tap through host.Input, run one frame so that it is handled, and then
 * read the lists that the controller, a listener or the pointer probes have filled. Setup serves
 * the plain button tests; the clone, group and mask tests build their own scenes. There the order
 * of creation matters, because a box made later lies on top of an earlier one.
 */
using System.Numerics;
using Meldhall.Engine.UI;

namespace Meldhall.Engine.Tests.UI;

public class ButtonAndGroupTests
{
    private static readonly Vector2 Centre = new(Canvas.Width / 2, Canvas.Height / 2);

    /// <summary>A scene's controller: its methods are what buttons call by name.</summary>
    private sealed class Controller : Component
    {
        /// <summary>
        /// Can be replaced, which the clone test needs to give the copy a list of its own.
        /// </summary>
        public List<string> Calls = new();
        /// <summary>
        /// Private, so a knock also shows that the lookup by name reaches non-public methods.
        /// </summary>
        private void OnKnock() => Calls.Add("knock");
        public void OnPass() => Calls.Add("pass");
    }

    /// <summary>
    /// The button covers the canvas centre, so a tap at Centre lands on it, and its image is what
    /// takes the touch. OnKnock is already attached when a test gets the button; actions added
    /// later run after it.
    /// </summary>
    private static (HeadlessHost Host, Element Root, Button Button, Controller Controller) Setup()
    {
        var (host, root) = TestScene.Create();
        var controller = root.AddComponent<Controller>();
        var e = root.Box("KnockButton", 0, 0, 200, 80);
        e.AddComponent<Image>();
        var button = e.AddComponent<Button>();
        button.AddAction(controller, "OnKnock");
        return (host, root, button, controller);
    }

    [Fact]
    public void A_tap_calls_the_click_actions_by_name_and_the_listeners()
    {
        var (host, _, button, controller) = Setup();
        var heard = 0;
        button.AddListener(() => heard++);
        button.AddAction(controller, "OnPass");

        host.Input.Tap(button.Element);
        host.RunFrames(1);

        Assert.Equal(new[] { "knock", "pass" }, controller.Calls);
        Assert.Equal(1, heard);
    }

    /// <summary>
    /// Each case gets the button and the root. The group goes on the root, not on the button, so
    /// that case passes only if the state of an ancestor counts.
    /// </summary>
    public static TheoryData<string, Action<Button, Element>> Blocked => new()
    {
        { "not interactable", (b, _) => b.Interactable = false },
        { "button disabled", (b, _) => b.Enabled = false },
        { "group not interactable", (b, root) => root.AddComponent<CanvasGroup>().Interactable = false },
        { "element inactive", (b, _) => b.Element.SetActive(false) },
    };

    [Theory]
    [MemberData(nameof(Blocked))]
    public void A_button_that_cannot_be_used_calls_nothing(string why, Action<Button, Element> block)
    {
        var (host, root, button, controller) = Setup();
        block(button, root);
        // Aimed at a point, so the tap is sent in the same way even when the element is inactive.
        host.Input.Tap(Centre);
        host.RunFrames(1);
        button.Click(); // from code the same rules hold
        Assert.True(controller.Calls.Count == 0, why);
    }

    [Fact]
    public void A_missing_method_is_warned_about_and_the_other_actions_still_run()
    {
        var (host, _, button, controller) = Setup();
        // Also drops the OnKnock action added by Setup; otherwise "knock" would stand before
        // "pass" below.
        button.RemoveAllListeners();
        button.AddAction(controller, "OnShuffle");
        button.AddAction(controller, "OnPass");
        using (host.Enter()) button.Click();
        Assert.Equal(new[] { "pass" }, controller.Calls);
        Assert.True(host.LogMemory.Contains("Button KnockButton: no method OnShuffle on Controller", LogLevel.Warning));
    }

    [Fact]
    public void A_cloned_button_calls_the_clones_component_and_an_outside_one_stays()
    {
        var (host, root) = TestScene.Create();
        var outside = root.AddComponent<Controller>();
        // The template holds one target within itself, while the other sits on the root.
        // Instantiate has to point the first action at the copy's own controller and leave the
        // second one alone.
        var template = new Element("Row");
        var inner = template.AddComponent<Controller>();
        var e = new Element("Btn", template);
        e.AddComponent<Image>();
        var button = e.AddComponent<Button>();
        button.AddAction(inner, "OnPass");
        button.AddAction(outside, "OnKnock");

        var copy = Element.Instantiate(template, root);
        copy.GetComponent<Controller>()!.Calls = new List<string>(); // the log itself is shared by a shallow copy
        copy.Find("Btn")!.GetComponent<Button>()!.Click();

        Assert.Equal(new[] { "pass" }, copy.GetComponent<Controller>()!.Calls);
        // Would hold "pass" if the copied action still pointed at the template's controller.
        Assert.Empty(inner.Calls);
        Assert.Equal(new[] { "knock" }, outside.Calls);
        Assert.Equal(2, button.Actions.Count); // the template's own list is untouched
    }

    [Fact]
    public void A_canvas_group_that_blocks_no_raycasts_lets_taps_reach_what_is_beneath()
    {
        var (host, root) = TestScene.Create();
        var calls = new CallLog();
        var table = root.Box("Table", 0, 0, 800, 800);
        table.AddComponent<Image>();
        table.AddComponent<PointerProbe>().Calls = calls;
        var popup = root.Box("Popup", 0, 0, 400, 400);
        var group = popup.AddComponent<CanvasGroup>();
        var inner = popup.Box("Panel", 0, 0, 300, 300);
        inner.AddComponent<Image>();
        inner.AddComponent<PointerProbe>().Calls = calls;

        // The same point is tapped three times into one log, so the final list reads as one winner
        // per tap.
        void TapAndRun() { host.Input.Tap(Centre); host.RunFrames(1); }
        TapAndRun();
        group.BlocksRaycasts = false;
        TapAndRun();
        group.BlocksRaycasts = true;
        group.Interactable = false; // still catches the tap: it only greys out buttons
        TapAndRun();

        Assert.Equal(new[] { "Panel", "Table", "Panel" }, calls.Entries.Where(c => c.EndsWith(":Click")).Select(c => c.Split(':')[0]));
    }

    [Fact]
    public void Canvas_group_alpha_is_clamped_and_multiplies_through_nested_groups()
    {
        var (_, root) = TestScene.Create();
        var outer = root.AddComponent<CanvasGroup>();
        outer.Alpha = 0.5f;
        var child = new Element("Child", root);
        var inner = child.AddComponent<CanvasGroup>();
        inner.Alpha = 2;
        Assert.Equal(1f, inner.Alpha);
        inner.Alpha = 0.5f;
        var leaf = new Element("Leaf", child);

        // 0.5 from the outer group times 0.5 from the inner one.
        Assert.Equal(0.25f, CanvasGroup.AlphaOf(leaf));
        inner.Alpha = -1;
        Assert.Equal(0f, CanvasGroup.AlphaOf(leaf));
        // A disabled group drops out of the product, so the inner 0.5 stands alone instead of
        // giving 0.25.
        outer.Enabled = false;
        inner.Alpha = 0.5f;
        Assert.Equal(0.5f, CanvasGroup.AlphaOf(leaf));
    }

    [Theory]
    // A 200 x 200 mask at the centre holding a 600 x 100 strip; taps relative to the centre.
    [InlineData(0, 0, false, "Strip")]
    [InlineData(90, 0, false, "Strip")]
    [InlineData(250, 0, false, "Table")]   // on the strip but outside the mask: clipped
    [InlineData(0, 0, true, "Strip")]
    [InlineData(60, 0, true, "Strip")]
    [InlineData(90, 90, true, "Table")]     // inside the square, outside the circle
    public void A_mask_clips_taps_to_its_rectangle_or_circle(float x, float y, bool circular, string expected)
    {
        var (host, root) = TestScene.Create();
        var calls = new CallLog();
        var table = root.Box("Table", 0, 0, 1000, 1000);
        table.AddComponent<Image>();
        table.AddComponent<PointerProbe>().Calls = calls;
        var window = root.Box("Window", 0, 0, 200, 200);
        window.AddComponent<Mask>().Circular = circular;
        var strip = window.Box("Strip", 0, 0, 600, 100);
        strip.AddComponent<Image>();
        strip.AddComponent<PointerProbe>().Calls = calls;
        // The point (90, 90) is about 127 from the centre, beyond the circle's radius of 100 but
        // within the square. The strip must reach that far too: at 100 high it would end 50 above
        // the centre, and the tap would miss it whatever the mask did.
        if (circular) strip.Size = new Vector2(600, 600);

        host.Input.Tap(Centre + new Vector2(x, y));
        host.RunFrames(1);

        Assert.Equal(new[] { expected + ":Click" }, calls.Entries.Where(c => c.EndsWith(":Click")));
    }
}
