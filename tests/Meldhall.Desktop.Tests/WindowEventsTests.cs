using System.Numerics;
using Meldhall.Desktop.Hosting;
using Meldhall.Engine;
using Meldhall.Engine.UI;

namespace Meldhall.Desktop.Tests;

/// <summary>
/// The window's events between two frames, as the loop queues them after each poll (or the pointer
/// watcher does from its thread), reach the engine at the next frame in order and where they happened.
/// </summary>
public sealed class WindowEventsTests
{
    // A 1600 x 1200 window: the canvas is scaled by 5/6 and sits between bars 150 pixels high.
    private static readonly Letterbox Window = Letterbox.For(1600, 1200);

    private static (HeadlessHost Host, List<string> Clicks, Element Left, Element Right) Table()
    {
        var host = new HeadlessHost();
        var clicks = new List<string>();
        Element left, right;
        using (host.Enter())
        {
            var root = host.Scenes.Active.CreateRoot("Canvas").Stretch();
            left = Button(root, "Left", -400, clicks);
            right = Button(root, "Right", 400, clicks);
        }
        host.RunFrames(1);
        return (host, clicks, left, right);
    }

    private static Element Button(Element parent, string name, float x, List<string> clicks)
    {
        var e = new Element(name, parent) { AnchoredPosition = new Vector2(x, 0), Size = new Vector2(200, 120) };
        e.AddComponent<Image>();
        e.AddComponent<Button>().AddListener(() => clicks.Add(name));
        return e;
    }

    private static Vector2 OnWindow(Element e) => Window.CanvasToWindow(e.WorldRect.Center);

    [Fact]
    public void Quick_clicks_between_two_frames_all_arrive_in_order_where_they_were_made()
    {
        var (host, clicks, left, right) = Table();
        var events = new WindowEvents();

        // Three clicks, each press and release well inside one frame.
        foreach (var target in new[] { right, left, right })
        {
            events.PointerMove(OnWindow(target));
            events.PointerDown(OnWindow(target));
            events.PointerUp(OnWindow(target));
        }
        Assert.Equal(9, events.Deliver(host.Input, Window));
        host.RunFrames(1);

        Assert.Equal(new[] { "Right", "Left", "Right" }, clicks);
        Assert.False(events.Pending);
    }

    [Theory]
    // Pressed on one button and let go on the other: no click. In the bar beside the canvas: nothing.
    [InlineData("press Left, release Right", 0)]
    [InlineData("press and release in the bar", 0)]
    [InlineData("press and release on Left", 1)]
    public void Where_the_press_and_the_release_fall_decides_the_click(string gesture, int expected)
    {
        var (host, clicks, left, right) = Table();
        var events = new WindowEvents();
        var (down, up) = gesture switch
        {
            "press Left, release Right" => (OnWindow(left), OnWindow(right)),
            "press and release in the bar" => (new Vector2(800, 60), new Vector2(800, 60)),
            _ => (OnWindow(left), OnWindow(left)),
        };
        events.PointerDown(down);
        events.PointerUp(up);
        events.Deliver(host.Input, Window);
        host.RunFrames(1);

        Assert.Equal(expected, clicks.Count);
    }
}
