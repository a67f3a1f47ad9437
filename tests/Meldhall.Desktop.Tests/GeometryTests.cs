using System.Numerics;
using Meldhall.Desktop.Hosting;
using Meldhall.Desktop.Rendering;
using Meldhall.Engine;

namespace Meldhall.Desktop.Tests;

/// <summary>The conversions between the y-up canvas, raylib's y-down target and the window.</summary>
public class GeometryTests
{
    [Theory]
    [InlineData(1920, 1080, 0, 0, 1)]
    [InlineData(1600, 900, 0, 0, 0.8333333)]
    [InlineData(1600, 1200, 0, 150, 0.8333333)] // bars above and below
    [InlineData(2000, 900, 200, 0, 0.8333333)]  // bars left and right
    public void The_canvas_fits_the_window_centred(int w, int h, float offsetX, float offsetY, float scale)
    {
        var box = Letterbox.For(w, h);
        Assert.Equal(offsetX, box.OffsetX, 2);
        Assert.Equal(offsetY, box.OffsetY, 2);
        Assert.Equal(scale, box.Scale, 4);

        // The window's upper-left corner of the picture is the canvas's top-left (0, 1080), y up.
        var topLeft = box.WindowToCanvas(new Vector2(offsetX, offsetY));
        Assert.Equal(0, topLeft.X, 2);
        Assert.Equal(Canvas.Height, topLeft.Y, 2);
        var bottomRight = box.WindowToCanvas(new Vector2(w - offsetX, h - offsetY));
        Assert.Equal(Canvas.Width, bottomRight.X, 2);
        Assert.Equal(0, bottomRight.Y, 2);
    }

    [Fact]
    public void A_click_in_the_bars_lands_outside_the_canvas()
    {
        var box = Letterbox.For(2000, 900);
        var p = box.WindowToCanvas(new Vector2(100, 450));
        Assert.True(p.X < 0);
        Assert.Equal(Canvas.Height / 2, p.Y, 2);
        Assert.Equal(new Vector2(100, 450), box.CanvasToWindow(p));
    }

    public static TheoryData<string, Matrix3x2> Matrices() => new()
    {
        { "moved", Matrix3x2.CreateTranslation(300, 200) },
        { "turned 20 degrees", Matrix3x2.CreateRotation(20 * MathF.PI / 180) * Matrix3x2.CreateTranslation(960, 540) },
        { "turned -135 degrees", Matrix3x2.CreateRotation(-135 * MathF.PI / 180) * Matrix3x2.CreateTranslation(500, 500) },
        { "scaled unevenly", Matrix3x2.CreateScale(1.5f, 0.5f) * Matrix3x2.CreateTranslation(100, 900) },
        { "mirrored left to right", Matrix3x2.CreateScale(-1, 1) * Matrix3x2.CreateTranslation(800, 400) },
        { "upside down and turned", Matrix3x2.CreateScale(1, -2) * Matrix3x2.CreateRotation(0.7f) * Matrix3x2.CreateTranslation(700, 300) },
    };

    /// <summary>
    /// Raylib draws a placement by rotating about its upper-left corner; every corner of the element
    /// must land where the element's own matrix puts it, flipped into y down.
    /// </summary>
    [Theory]
    [MemberData(nameof(Matrices))]
    public void A_placed_rectangle_covers_the_elements_corners(string name, Matrix3x2 world)
    {
        var local = new RectF(-60, -84, 120, 168);
        var place = Placement.Of(world, local);
        // Which local corner raylib's (u, v) corners show, given the vertical mirror flag.
        var top = place.FlipY ? local.Y : local.YMax;
        var bottom = place.FlipY ? local.YMax : local.Y;
        var expected = new[]
        {
            (place.PointAt(0, 0), new Vector2(local.X, top)),
            (place.PointAt(place.Size.X, 0), new Vector2(local.XMax, top)),
            (place.PointAt(0, place.Size.Y), new Vector2(local.X, bottom)),
            (place.PointAt(place.Size.X, place.Size.Y), new Vector2(local.XMax, bottom)),
        };
        foreach (var (drawn, corner) in expected)
        {
            var target = Placement.ToTarget(Vector2.Transform(corner, world));
            Assert.True(Vector2.Distance(drawn, target) < 0.01f, $"{name}: corner {corner} drawn at {drawn}, belongs at {target}");
        }
    }

    [Theory]
    [InlineData(0.25f, 0, "(0,50) (50,50) (50,0)")]            // from the top, clockwise to the right side
    [InlineData(0.5f, 1, "(50,0) (50,-50) (-50,-50) (-50,0)")] // from the right, down and round to the left
    [InlineData(1f, 2, "(0,-50) (-50,-50) (-50,50) (50,50) (50,-50) (0,-50)")]
    [InlineData(0.125f, 3, "(-50,0) (-50,50)")]
    public void A_radial_fill_follows_the_edge_clockwise_from_its_origin(float fill, int origin, string expected)
    {
        var points = RadialFan.Points(new RectF(-50, -50, 100, 100), fill, origin);
        var text = string.Join(" ", points.Select(p => $"({MathF.Round(p.X) + 0},{MathF.Round(p.Y) + 0})"));
        Assert.Equal(expected, text);
    }

    [Fact]
    public void Nested_masks_clip_to_their_overlap_and_restore_the_outer_one()
    {
        var clips = new ClipStack();
        var outer = PixelRect.FromCanvas(new RectF(100, 80, 400, 300)); // canvas y up
        Assert.Equal(new PixelRect(100, 1080 - 380, 400, 300), outer);
        clips.Push(outer);
        var inner = clips.Push(new PixelRect(450, 650, 200, 200));
        Assert.Equal(new PixelRect(450, 700, 50, 150), inner);
        Assert.True(clips.Push(new PixelRect(0, 0, 10, 10)).IsEmpty);
        clips.Pop();
        Assert.Equal(outer, clips.Pop());
        Assert.Null(clips.Pop());
    }
}
