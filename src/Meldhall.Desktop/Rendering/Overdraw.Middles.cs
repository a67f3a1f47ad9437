using System.Numerics;
using Raylib_cs;

namespace Meldhall.Desktop.Rendering;

internal static partial class Overdraw
{
    /// <summary>
    /// Below this many pixels a box's middle is not worth a step of its own: blending it costs less
    /// than the extra switch of blending state.
    /// </summary>
    private const long MinimumMiddle = 16_384;

    /// <summary>How many see-through boxes may lie between a box and the opaque one it rests on.</summary>
    private const int MaxLayers = 8;

    /// <summary>
    /// A large see-through panel (a dark plate on the felt, a frame's gold edge under its plate) is
    /// the rasteriser's dearest step: every pixel blended. Where everything beneath its middle is one
    /// known colour (an opaque box, and any see-through boxes that cover the middle whole), the
    /// middle comes out as one colour too, so it is drawn as an opaque rectangle in the colour the
    /// blend would give, and the box itself only around it: a rectangle as the strips around the
    /// middle, a rounded box as its corners and the strips of its cross less the middle.
    /// </summary>
    private static void OpaqueMiddles(DrawList list)
    {
        for (var i = 1; i < list.Count; i++)
        {
            var top = list[i];
            if (!IsPlainBox(top) || top.Opaque || top.Color.A == 0 || top.Bounds.IsEmpty) continue;
            if (!Middle(list, i, out var middle, out var beneath)) continue;

            ref var core = ref list.Insert(i, DrawKind.Rect);
            core.Dest = new Rectangle(middle.X, middle.Y, middle.Width, middle.Height);
            core.Color = Blend(beneath, top.Color);
            core.Opaque = true;
            core.Bounds = core.Cover = middle;

            i++;
            ref var edge = ref list[i];
            if (edge.Kind == DrawKind.Rect)
            {
                Trim(list, ref edge, middle);
                continue;
            }
            Frame(list, ref edge, middle);
        }
    }

    /// <summary>Makes the rounded box <paramref name="box"/> the frame round <paramref name="middle"/>, which lies in its cross.</summary>
    private static void Frame(DrawList list, ref DrawCommand box, PixelRect middle)
    {
        var d = box.Dest;
        var r = Radius(box);
        var strips = list.Vertices;
        box.Kind = DrawKind.RoundedFrame;
        box.Source = new Rectangle(middle.X, middle.Y, middle.Width, middle.Height);
        box.Cover = default;
        box.First = strips.Count;
        // The box's cross: the band between its corners' rows, and the pieces between the corners above and below it.
        AddStrips(strips, d.X, d.Y + r, d.X + d.Width, d.Y + d.Height - r, middle);
        AddStrips(strips, d.X + r, d.Y, d.X + d.Width - r, d.Y + r, middle);
        AddStrips(strips, d.X + r, d.Y + d.Height - r, d.X + d.Width - r, d.Y + d.Height, middle);
        box.Count = strips.Count - box.First;
    }

    /// <summary>
    /// The middle of box <paramref name="index"/> that lies on one known colour: the whole rectangle
    /// less its edge pixels, or for a rounded box the larger band between its corners, else the
    /// other one (a line under the box's lower edge spoils the tall band, not the wide one).
    /// </summary>
    private static bool Middle(DrawList list, int index, out PixelRect middle, out Color beneath)
    {
        var d = list[index].Dest;
        var bounds = list[index].Bounds;
        beneath = default;
        if (list[index].Kind == DrawKind.Rect)
        {
            middle = Inward(d.X, d.Y, d.X + d.Width, d.Y + d.Height).Intersect(bounds);
            return Area(middle) >= MinimumMiddle && ColourBeneath(list, index, middle, out beneath);
        }
        var r = Radius(list[index]);
        var wide = Inward(d.X, d.Y + r, d.X + d.Width, d.Y + d.Height - r).Intersect(bounds);
        var tall = Inward(d.X + r, d.Y, d.X + d.Width - r, d.Y + d.Height).Intersect(bounds);
        if (Area(tall) > Area(wide)) (wide, tall) = (tall, wide);
        foreach (var band in (ReadOnlySpan<PixelRect>)[wide, tall])
        {
            middle = band;
            if (Area(band) >= MinimumMiddle && ColourBeneath(list, index, band, out beneath)) return true;
        }
        middle = default;
        return false;
    }

    /// <summary>The corner radius raylib gives a rounded box.</summary>
    internal static float Radius(in DrawCommand box) => MathF.Min(box.A, 1) * MathF.Min(box.Dest.Width, box.Dest.Height) / 2;

    /// <summary>
    /// The one colour every pixel of <paramref name="middle"/> has just before step <paramref name="index"/>
    /// draws, when the steps before it tell: walking back, steps that do not touch the middle are
    /// passed over, see-through plain boxes that cover it whole are layers, and an opaque plain box
    /// that covers it whole ends the walk. Anything else there (a picture, a label, a box covering
    /// part of it) and the colour is not known.
    /// </summary>
    private static bool ColourBeneath(DrawList list, int index, PixelRect middle, out Color colour)
    {
        colour = default;
        Span<Color> layers = stackalloc Color[MaxLayers];
        var count = 0;
        for (var j = index - 1; j >= 0; j--)
        {
            ref var c = ref list[j];
            // Each step's bounds are already clipped to the mask it was drawn under.
            if (c.Kind is DrawKind.Scissor or DrawKind.EndScissor || c.Hidden) continue;
            if (c.Bounds.Intersect(middle).IsEmpty || Misses(list, c, middle)) continue;
            if (!IsPlainBox(c) || !Holds(c, middle)) return false;
            if (!c.Opaque)
            {
                if (count == MaxLayers) return false;
                layers[count++] = c.Color;
                continue;
            }
            colour = c.Color;
            for (var k = count - 1; k >= 0; k--) colour = Blend(colour, layers[k]);
            return true;
        }
        return false;
    }

    /// <summary>
    /// Whether an outline, a frame drawn round its middle, or a box drawn as the strips left of it,
    /// leaves every pixel of <paramref name="middle"/> alone.
    /// </summary>
    private static bool Misses(DrawList list, in DrawCommand c, PixelRect middle)
    {
        if (c.Kind == DrawKind.Rect && c.Count > 0) return StripsMiss(list, c, middle);
        var d = c.Dest;
        if (c.Kind == DrawKind.RoundedFrame)
            return middle.X >= c.Source.X && middle.Y >= c.Source.Y
                && middle.X + middle.Width <= c.Source.X + c.Source.Width && middle.Y + middle.Height <= c.Source.Y + c.Source.Height;
        if (c.Kind != DrawKind.Rounded || c.B <= 0 || c.Rotation != 0) return false;
        // A square outline lies inside its rectangle, a rounded one outside it.
        if (c.A <= 0)
            return Contains(Inward(d.X + c.B, d.Y + c.B, d.X + d.Width - c.B, d.Y + d.Height - c.B), middle);
        return InRounded(d, Radius(c), middle);
    }

    /// <summary>Whether the plain box <paramref name="c"/> paints every pixel of <paramref name="middle"/>.</summary>
    private static bool Holds(in DrawCommand c, PixelRect middle)
    {
        var d = c.Dest;
        if (!Contains(c.Bounds, middle)) return false;
        if (c.Kind == DrawKind.Rect) return Contains(Inward(d.X, d.Y, d.X + d.Width, d.Y + d.Height), middle);
        return InRounded(d, Radius(c), middle);
    }

    /// <summary>
    /// Whether the rectangle lies in the rounded box, its corners held a pixel inside the arcs: raylib
    /// draws each arc as chords, which cut a little inside it. The box is convex, so its corners tell.
    /// </summary>
    private static bool InRounded(Rectangle box, float radius, PixelRect r)
    {
        if (!Contains(Inward(box.X, box.Y, box.X + box.Width, box.Y + box.Height), r)) return false;
        Span<Vector2> corners = stackalloc Vector2[]
        {
            new(r.X, r.Y), new(r.X + r.Width, r.Y), new(r.X, r.Y + r.Height), new(r.X + r.Width, r.Y + r.Height),
        };
        foreach (var p in corners)
        {
            var cx = Math.Clamp(p.X, box.X + radius, box.X + box.Width - radius);
            var cy = Math.Clamp(p.Y, box.Y + radius, box.Y + box.Height - radius);
            // Beside a straight edge the rectangle test above is exact.
            if (cx == p.X || cy == p.Y) continue;
            if (Vector2.Distance(p, new Vector2(cx, cy)) > MathF.Max(0, radius - 1)) return false;
        }
        return true;
    }
}
