using System.Numerics;
using Meldhall.Desktop.Rendering;
using Raylib_cs;

namespace Meldhall.Desktop.Tests.Support;

/// <summary>
/// What a recorded frame of plain boxes puts on each pixel, worked out on the CPU the way raylib
/// fills them: pixel centres, the usual blend, no blend for opaque steps, rounded outlines outside
/// their rectangle, square ones inside it. Lets a test compare a frame before and after it was
/// slimmed down.
/// </summary>
/// <remarks>
/// The corners are raylib's own, worked out here from its drawing rules and never taken from the code
/// under test: a box of roundness <c>a</c> has corners of radius <c>min(a, 1)</c> times half its shorter
/// side, each drawn as a fan of <c>segments</c> chords from its centre, starting on an axis. A frame
/// (a box drawn round an opaque middle) keeps the box's rectangle and roundness, so its corners are
/// derived from those too: a slimming step that puts its corners or strips in the wrong place shows.
/// </remarks>
public static class PixelModel
{
    internal static Vector3[,] Render(DrawList list, int width, int height)
    {
        var pixels = new Vector3[width, height];
        for (var i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.Hidden) continue;
            var colour = new Vector3(c.Color.R, c.Color.G, c.Color.B);
            var a = c.Opaque ? 1f : c.Color.A / 255f;
            for (var y = 0; y < height; y++)
                for (var x = 0; x < width; x++)
                    if (Covers(list, c, new Vector2(x + 0.5f, y + 0.5f)))
                        pixels[x, y] = colour * a + pixels[x, y] * (1 - a);
        }
        return pixels;
    }

    /// <summary>Raylib's corner radius for a box: the roundness, at most 1, times half the shorter side.</summary>
    internal static float CornerRadius(Rectangle box, float roundness) =>
        (roundness >= 1 ? 1 : roundness) * (box.Width > box.Height ? box.Height : box.Width) / 2;

    private static bool Covers(DrawList list, DrawCommand c, Vector2 p)
    {
        var d = c.Dest;
        switch (c.Kind)
        {
            case DrawKind.Clear:
                return true;
            case DrawKind.Rect when c.Count > 0:
                return InStrips(list, c, p);
            case DrawKind.Rect:
                return In(d, p);
            case DrawKind.Rounded when c.B > 0 && c.A <= 0:
                // A square outline lies inside its rectangle.
                return In(d, p) && !In(new Rectangle(d.X + c.B, d.Y + c.B, d.Width - 2 * c.B, d.Height - 2 * c.B), p);
            case DrawKind.Rounded when c.B > 0:
                {
                    // A rounded one runs round the box outside it: the fans of radius r + width less those of radius r, about the same centres.
                    var r = CornerRadius(d, c.A);
                    var outer = new Rectangle(d.X - c.B, d.Y - c.B, d.Width + 2 * c.B, d.Height + 2 * c.B);
                    return InRounded(outer, r + c.B, c.Segments, p) && !InRounded(d, r, c.Segments, p);
                }
            case DrawKind.Rounded:
                return InRounded(d, CornerRadius(d, c.A), c.Segments, p);
            case DrawKind.RoundedFrame:
                // As it is drawn: the box's four corners, then the strips it was cut into.
                return InCorner(d, CornerRadius(d, c.A), c.Segments, p) || InStrips(list, c, p);
            default:
                throw new NotSupportedException(c.Kind.ToString());
        }
    }

    private static bool InStrips(DrawList list, in DrawCommand c, Vector2 p)
    {
        for (var k = c.First; k < c.First + c.Count; k++)
        {
            var s = list.Vertices[k];
            if (In(new Rectangle(s.X, s.Y, s.Z, s.W), p)) return true;
        }
        return false;
    }

    /// <summary>In one of the corner squares of <paramref name="r"/>, inside that corner's fan of chords.</summary>
    private static bool InCorner(Rectangle r, float radius, int segments, Vector2 p)
    {
        if (!In(r, p) || radius <= 0) return false;
        var left = p.X < r.X + radius;
        var top = p.Y < r.Y + radius;
        if (!left && p.X < r.X + r.Width - radius) return false;
        if (!top && p.Y < r.Y + r.Height - radius) return false;
        var centre = new Vector2(left ? r.X + radius : r.X + r.Width - radius, top ? r.Y + radius : r.Y + r.Height - radius);
        return InFan(p - centre, radius, segments);
    }

    /// <summary>
    /// Whether the point, from a corner's centre and within its quarter, lies in the fan of chords:
    /// on the centre's side of the chord whose angle it falls in. The quarter's steps run from one
    /// axis to the other, so they read the same measured from either.
    /// </summary>
    private static bool InFan(Vector2 offset, float radius, int segments)
    {
        var step = MathF.PI / 2 / Math.Max(1, segments);
        var angle = MathF.Atan2(MathF.Abs(offset.Y), MathF.Abs(offset.X));
        var k = Math.Min(segments - 1, (int)(angle / step));
        var middle = (k + 0.5f) * step;
        var along = MathF.Abs(offset.X) * MathF.Cos(middle) + MathF.Abs(offset.Y) * MathF.Sin(middle);
        return along <= radius * MathF.Cos(step / 2);
    }

    private static bool In(Rectangle r, Vector2 p) => p.X >= r.X && p.Y >= r.Y && p.X < r.X + r.Width && p.Y < r.Y + r.Height;

    private static bool InRounded(Rectangle r, float radius, int segments, Vector2 p)
    {
        if (!In(r, p)) return false;
        var cx = Math.Clamp(p.X, r.X + radius, r.X + r.Width - radius);
        var cy = Math.Clamp(p.Y, r.Y + radius, r.Y + r.Height - radius);
        // Beside a straight edge the rectangle test is the whole answer.
        if (cx == p.X || cy == p.Y) return true;
        return InFan(p - new Vector2(cx, cy), radius, segments);
    }
}
