using System.Numerics;
using Meldhall.Desktop.Rendering;
using Raylib_cs;

namespace Meldhall.Desktop.Tests.Support;

/// <summary>
/// What a recorded frame of plain boxes puts on each pixel, worked out on the CPU the way raylib
/// fills them: pixel centres, the usual blend, no blend for opaque steps, rounded outlines outside
/// their rectangle. Lets a test compare a frame before and after it was slimmed down.
/// </summary>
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
            case DrawKind.Rounded when c.B > 0:
                var r = c.A * MathF.Min(d.Width, d.Height) / 2;
                var outer = new Rectangle(d.X - c.B, d.Y - c.B, d.Width + 2 * c.B, d.Height + 2 * c.B);
                return InRounded(outer, r + c.B, p) && !InRounded(d, r, p);
            case DrawKind.Rounded:
                return InRounded(d, c.A * MathF.Min(d.Width, d.Height) / 2, p);
            case DrawKind.RoundedFrame:
                // As it is drawn: the four corners, then the strips it was cut into.
                return InCorner(d, Overdraw.Radius(c), p) || InStrips(list, c, p);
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

    /// <summary>In one of the corner squares of <paramref name="r"/>, within <paramref name="radius"/> of its centre.</summary>
    private static bool InCorner(Rectangle r, float radius, Vector2 p)
    {
        if (!In(r, p)) return false;
        var left = p.X < r.X + radius;
        var top = p.Y < r.Y + radius;
        if (!left && p.X < r.X + r.Width - radius) return false;
        if (!top && p.Y < r.Y + r.Height - radius) return false;
        var centre = new Vector2(left ? r.X + radius : r.X + r.Width - radius, top ? r.Y + radius : r.Y + r.Height - radius);
        return Vector2.Distance(p, centre) <= radius;
    }

    private static bool In(Rectangle r, Vector2 p) => p.X >= r.X && p.Y >= r.Y && p.X < r.X + r.Width && p.Y < r.Y + r.Height;

    private static bool InRounded(Rectangle r, float radius, Vector2 p)
    {
        if (!In(r, p)) return false;
        var cx = Math.Clamp(p.X, r.X + radius, r.X + r.Width - radius);
        var cy = Math.Clamp(p.Y, r.Y + radius, r.Y + r.Height - radius);
        return Vector2.Distance(p, new Vector2(cx, cy)) <= radius;
    }
}
