using Raylib_cs;

namespace Meldhall.Desktop.Rendering;

internal static partial class Overdraw
{
    /// <summary>Below this a clear saves too little to be worth the search.</summary>
    private const long MinimumClear = 200_000;

    /// <summary>
    /// The felt under every scene is one opaque box filling most of the screen; shading it pixel by
    /// pixel costs the rasteriser far more than clearing to its colour, which fills memory without
    /// running a shader. So the frame starts by clearing to the colour of the largest opaque box, the
    /// box is drawn only round the middle the clear painted, and what lies under that middle before
    /// it is kept out of it: rectangles cut to strips, an outline only if its hole holds the middle
    /// (the middle shrunk to fit if need be). Anything else under it and the frame stays as it was.
    /// </summary>
    private static void ClearUnderLargest(DrawList list)
    {
        var largest = -1;
        var middle = default(PixelRect);
        for (var i = 0; i < list.Count; i++)
        {
            ref var c = ref list[i];
            if (c.Hidden || !c.Opaque || !IsPlainBox(c) || c.Cover.IsEmpty || Area(c.Cover) <= Area(middle)) continue;
            largest = i;
            middle = c.Cover;
        }
        if (largest < 0 || Area(middle) < MinimumClear) return;

        for (var j = 0; j < largest; j++)
        {
            ref var c = ref list[j];
            if (c.Kind is DrawKind.Scissor or DrawKind.EndScissor || c.Hidden) continue;
            if (c.Bounds.Intersect(middle).IsEmpty || Misses(list, c, middle)) continue;
            if (c.Kind == DrawKind.Rect && c.Count == 0) continue;
            if (c.Kind != DrawKind.Rounded || c.B <= 0 || c.Rotation != 0) return;
            // An outline: keep the middle within the band between its hole's corners.
            var d = c.Dest;
            var hole = c.A <= 0
                ? Inward(d.X + c.B, d.Y + c.B, d.X + d.Width - c.B, d.Y + d.Height - c.B)
                : Inward(d.X, d.Y + Radius(c), d.X + d.Width, d.Y + d.Height - Radius(c));
            middle = middle.Intersect(hole);
            if (Area(middle) < MinimumClear || !Misses(list, c, middle)) return;
        }

        for (var j = 0; j < largest; j++)
        {
            ref var c = ref list[j];
            if (c.Kind == DrawKind.Rect && c.Count == 0 && !c.Hidden && !c.Bounds.Intersect(middle).IsEmpty)
            {
                if (Contains(middle, c.Bounds)) c.Hidden = true;
                else Trim(list, ref c, middle);
            }
            // Nothing before the box paints the middle now, so nothing there may hide the clear.
            if (!c.Cover.Intersect(middle).IsEmpty) c.Cover = default;
        }
        ref var box = ref list[largest];
        if (box.Kind == DrawKind.Rect) Trim(list, ref box, middle);
        else Frame(list, ref box, middle);
        box.Cover = default;

        ref var clear = ref list.Insert(0, DrawKind.Clear);
        clear.Dest = new Rectangle(middle.X, middle.Y, middle.Width, middle.Height);
        clear.Color = list[largest + 1].Color;
        clear.Opaque = true;
        clear.Bounds = middle;
    }

    private static bool StripsMiss(DrawList list, in DrawCommand c, PixelRect middle)
    {
        for (var k = c.First; k < c.First + c.Count; k++)
        {
            var s = list.Vertices[k];
            if (Overlaps(new Rectangle(s.X, s.Y, s.Z, s.W), middle)) return false;
        }
        return true;
    }
}
