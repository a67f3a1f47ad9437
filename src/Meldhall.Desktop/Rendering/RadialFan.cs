using System.Numerics;
using Meldhall.Engine;

namespace Meldhall.Desktop.Rendering;

/// <summary>The outline of a radial fill: points on the rectangle's edge, clockwise from the origin side.</summary>
public static class RadialFan
{
    /// <summary>
    /// Points on the edge of <paramref name="rect"/> (local, y up) from the start of the sweep to its end,
    /// with every corner the sweep passes, so fanning them from the centre covers the filled part exactly.
    /// Origin 0 starts at the top, 1 at the right, 2 at the bottom, 3 at the left.
    /// </summary>
    public static List<Vector2> Points(RectF rect, float fill, int origin)
    {
        var result = new List<Vector2>();
        Points(rect, fill, origin, result);
        return result;
    }

    /// <summary>The same points into <paramref name="result"/>, cleared first: what a frame uses, allocating nothing.</summary>
    public static void Points(RectF rect, float fill, int origin, List<Vector2> result)
    {
        result.Clear();
        fill = Math.Clamp(fill, 0, 1);
        if (fill <= 0 || rect.Width <= 0 || rect.Height <= 0) return;
        var start = (((origin % 4) + 4) % 4) switch { 0 => 90f, 1 => 0f, 2 => 270f, _ => 180f };
        var sweep = 360f * fill;
        var hw = rect.Width / 2;
        var hh = rect.Height / 2;
        var corner = MathF.Atan2(hh, hw) * 180f / MathF.PI;

        // The sweep's start, the corners it passes in order, and its end.
        Span<float> stops = stackalloc float[6];
        var count = 0;
        stops[count++] = 0;
        Span<float> corners = stackalloc float[] { corner, 180 - corner, 180 + corner, 360 - corner };
        foreach (var c in corners)
        {
            var delta = ((start - c) % 360 + 360) % 360;
            if (delta > 1e-4f && delta < sweep - 1e-4f) stops[count++] = delta;
        }
        stops[1..count].Sort();
        stops[count++] = sweep;

        var center = rect.Center;
        foreach (var delta in stops[..count])
        {
            var a = (start - delta) * MathF.PI / 180f;
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            var tx = MathF.Abs(d.X) > 1e-6f ? hw / MathF.Abs(d.X) : float.MaxValue;
            var ty = MathF.Abs(d.Y) > 1e-6f ? hh / MathF.Abs(d.Y) : float.MaxValue;
            result.Add(center + d * MathF.Min(tx, ty));
        }
    }
}
