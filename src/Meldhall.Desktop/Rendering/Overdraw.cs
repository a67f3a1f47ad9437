using System.Numerics;
using Raylib_cs;

namespace Meldhall.Desktop.Rendering;

/// <summary>
/// Cuts what a recorded frame asks of the software rasteriser, which pays for every pixel filled
/// and more for every pixel blended, without changing what the player sees:
/// <list type="bullet">
/// <item>a see-through plain box lying wholly on an opaque plain box drawn just before it has one
/// colour there, so it is drawn opaque in the colour blending would give;</item>
/// <item>an opaque rounded box whose middle an opaque box drawn later paints over is drawn as the
/// ring that still shows;</item>
/// <item>a large see-through box lying on one known colour in its middle is drawn as an opaque
/// middle in the colour blending would give, and only its edge blended (see <c>OpaqueMiddles</c>);</item>
/// <item>a step wholly under an opaque step drawn later is hidden;</item>
/// <item>a rectangle partly under one is drawn as the strips around it;</item>
/// <item>the largest opaque box's middle is painted by clearing the window first (see <c>ClearUnderLargest</c>);</item>
/// <item>opaque steps are drawn before the see-through ones that leave them alone (see <c>GatherOpaque</c>).</item>
/// </list>
/// Masks do not matter: every step's rectangles are already clipped to the mask in force.
/// </summary>
internal static partial class Overdraw
{
    private const int MaxOccluders = 8;
    /// <summary>How far back a see-through box looks for the box it lies on.</summary>
    private const int Lookback = 8;

    [ThreadStatic] private static PixelRect[]? occluders;

    public static void Reduce(DrawList list)
    {
        PreBlend(list);
        Hollow(list);
        OpaqueMiddles(list);
        HideCovered(list);
        ClearUnderLargest(list);
        // Counted again: the clear took pixels off the largest box.
        HideCovered(list);
        GatherOpaque(list);
    }

    /// <summary>The larger of the two bands a rounded box surely fills: its rectangle less the corners' radius on two sides.</summary>
    public static PixelRect RoundedCover(Rectangle box, float roundness)
    {
        var radius = roundness * MathF.Min(box.Width, box.Height) / 2;
        var wide = Inward(box.X, box.Y + radius, box.X + box.Width, box.Y + box.Height - radius);
        var tall = Inward(box.X + radius, box.Y, box.X + box.Width - radius, box.Y + box.Height);
        return Area(wide) >= Area(tall) ? wide : tall;
    }

    private static PixelRect Inward(float x0, float y0, float x1, float y1)
    {
        var l = (int)MathF.Ceiling(x0);
        var t = (int)MathF.Ceiling(y0);
        return new PixelRect(l, t, Math.Max(0, (int)MathF.Floor(x1) - l), Math.Max(0, (int)MathF.Floor(y1) - t));
    }

    private static long Area(PixelRect r) => (long)r.Width * r.Height;

    private static bool Contains(PixelRect outer, PixelRect inner) =>
        inner.X >= outer.X && inner.Y >= outer.Y && inner.X + inner.Width <= outer.X + outer.Width && inner.Y + inner.Height <= outer.Y + outer.Height;

    private static bool IsPlainBox(in DrawCommand c) =>
        (c.Kind == DrawKind.Rect && c.Count == 0) || (c.Kind == DrawKind.Rounded && c.B <= 0 && c.Rotation == 0);

    // ---- see-through boxes on opaque ones ----

    private static void PreBlend(DrawList list)
    {
        for (var i = 1; i < list.Count; i++)
        {
            ref var top = ref list[i];
            if (!IsPlainBox(top) || top.Color.A == 255 || top.Bounds.IsEmpty) continue;
            for (var j = i - 1; j >= 0 && j >= i - Lookback; j--)
            {
                ref var under = ref list[j];
                // A change of mask between them, or anything else drawn there, and the colour beneath is not one colour.
                if (under.Kind is DrawKind.Scissor or DrawKind.EndScissor) break;
                if (under.Bounds.Intersect(top.Bounds).IsEmpty) continue;
                if (IsPlainBox(under) && under.Opaque && Inside(top, under))
                {
                    top.Color = Blend(under.Color, top.Color);
                    top.Opaque = true;
                    top.Cover = (top.Kind == DrawKind.Rect ? Inward(top.Dest.X, top.Dest.Y, top.Dest.X + top.Dest.Width, top.Dest.Y + top.Dest.Height)
                        : RoundedCover(top.Dest, top.A)).Intersect(top.Bounds);
                }
                break;
            }
        }
    }

    /// <summary>The colour the usual blend gives when <paramref name="top"/> is drawn over <paramref name="under"/>.</summary>
    internal static Color Blend(Color under, Color top)
    {
        var a = top.A / 255f;
        static byte Mix(byte d, byte s, float a) => (byte)Math.Clamp(MathF.Round(s * a + d * (1 - a)), 0, 255);
        return new Color(Mix(under.R, top.R, a), Mix(under.G, top.G, a), Mix(under.B, top.B, a), (byte)255);
    }

    /// <summary>
    /// Whether every pixel of the box <paramref name="top"/> lies in the box <paramref name="under"/>,
    /// its outline let <paramref name="slack"/> pixels past <paramref name="under"/>'s (a negative
    /// slack asks for that much room to spare).
    /// </summary>
    private static bool Inside(in DrawCommand top, in DrawCommand under, float slack = 0.25f)
    {
        var d = top.Dest;
        if (top.Kind == DrawKind.Rect)
            return InBox(under, new Vector2(d.X, d.Y), slack) && InBox(under, new Vector2(d.X + d.Width, d.Y), slack)
                && InBox(under, new Vector2(d.X, d.Y + d.Height), slack) && InBox(under, new Vector2(d.X + d.Width, d.Y + d.Height), slack);
        // The rounded corners, sampled along their arcs.
        var r = Radius(top);
        Span<Vector2> centres = stackalloc Vector2[]
        {
            new(d.X + r, d.Y + r), new(d.X + d.Width - r, d.Y + r), new(d.X + r, d.Y + d.Height - r), new(d.X + d.Width - r, d.Y + d.Height - r),
        };
        for (var k = 0; k < 4; k++)
        {
            var sx = k % 2 == 0 ? -1 : 1;
            var sy = k < 2 ? -1 : 1;
            for (var step = 0; step <= 8; step++)
            {
                var angle = step * MathF.PI / 16;
                var p = centres[k] + new Vector2(sx * MathF.Cos(angle) * r, sy * MathF.Sin(angle) * r);
                if (!InBox(under, p, slack)) return false;
            }
        }
        return true;
    }

    private static bool InBox(in DrawCommand box, Vector2 p, float slack)
    {
        var d = box.Dest;
        if (p.X < d.X - slack || p.Y < d.Y - slack || p.X > d.X + d.Width + slack || p.Y > d.Y + d.Height + slack) return false;
        if (box.Kind == DrawKind.Rect) return true;
        var r = Radius(box);
        var cx = Math.Clamp(p.X, d.X + r, d.X + d.Width - r);
        var cy = Math.Clamp(p.Y, d.Y + r, d.Y + d.Height - r);
        return Vector2.Distance(p, new Vector2(cx, cy)) <= r + slack;
    }

    // ---- opaque boxes under opaque boxes ----

    private static void Hollow(DrawList list)
    {
        for (var i = 0; i < list.Count; i++)
        {
            ref var under = ref list[i];
            if (under.Kind != DrawKind.Rounded || !IsPlainBox(under) || !under.Opaque) continue;
            for (var j = i + 1; j < list.Count && j <= i + Lookback; j++)
            {
                ref var top = ref list[j];
                // Under another mask the later box may not paint all it covers.
                if (top.Kind is DrawKind.Scissor or DrawKind.EndScissor) break;
                if (!IsPlainBox(top) || !top.Opaque || !Inside(top, under)) continue;
                if (Ring(under, top) is { } ring) under = ring;
                break;
            }
        }
    }

    /// <summary>
    /// The outline of <paramref name="box"/>, as thin as it can be, whose hole lies wholly in
    /// <paramref name="top"/>; null when none is much cheaper than the whole box.
    /// </summary>
    private static DrawCommand? Ring(in DrawCommand box, in DrawCommand top)
    {
        var d = box.Dest;
        var radius = Radius(box);
        var inset = MathF.Floor(MathF.Min(MathF.Min(top.Dest.X - d.X, top.Dest.Y - d.Y),
            MathF.Min(d.X + d.Width - top.Dest.X - top.Dest.Width, d.Y + d.Height - top.Dest.Y - top.Dest.Height)));
        // Raylib draws a rounded outline outside its rectangle, which is then the hole; a square
        // one it draws inside, so the ring keeps some roundness.
        var limit = MathF.Min(MathF.Min(d.Width, d.Height) / 4, radius - 1);
        for (var t = MathF.Max(1, inset); t <= limit; t += 2)
        {
            var hole = new DrawCommand
            {
                Kind = DrawKind.Rounded,
                Dest = new Rectangle(d.X + t, d.Y + t, d.Width - 2 * t, d.Height - 2 * t),
            };
            hole.A = 2 * (radius - t) / MathF.Min(hole.Dest.Width, hole.Dest.Height);
            // The hole shows whatever lies beneath wherever the box drawn into it does not paint: a
            // sliver of a pixel between the hole's corner and that box's is enough for a pixel's
            // centre to fall in it, so the hole must keep half a pixel inside.
            if (!Inside(hole, top, slack: -0.5f)) continue;
            var ring = box;
            ring.Dest = hole.Dest;
            ring.A = hole.A;
            ring.B = t;
            // The ring keeps the box's cover: with the box drawn after it in its hole, every pixel
            // of it is still painted over whatever came before.
            return ring;
        }
        return null;
    }

    // ---- steps under opaque ones ----

    /// <summary>Walks backwards keeping the largest opaque rectangles seen so far.</summary>
    private static void HideCovered(DrawList list)
    {
        var held = 0;
        var covers = occluders ??= new PixelRect[MaxOccluders];
        list.Hidden = 0;
        list.CoveredPixels = 0;
        for (var i = list.Count - 1; i >= 0; i--)
        {
            ref var c = ref list[i];
            if (c.Kind is DrawKind.Scissor or DrawKind.EndScissor) continue;
            if (c.Bounds.IsEmpty) { c.Hidden = true; list.Hidden++; continue; }
            var best = -1;
            var bestArea = 0L;
            for (var k = 0; k < held && !c.Hidden; k++)
            {
                if (Contains(covers[k], c.Bounds)) c.Hidden = true;
                else if (Area(covers[k].Intersect(c.Bounds)) is var a && a > bestArea) { best = k; bestArea = a; }
            }
            if (c.Hidden) { list.Hidden++; continue; }
            if (best >= 0 && c.Kind == DrawKind.Rect && c.Count == 0) Trim(list, ref c, covers[best]);
            list.CoveredPixels += Filled(list, in c);
            if (!c.Opaque || c.Cover.IsEmpty) continue;
            if (held < MaxOccluders) { covers[held++] = c.Cover; continue; }
            var smallest = 0;
            for (var k = 1; k < held; k++)
                if (Area(covers[k]) < Area(covers[smallest])) smallest = k;
            if (Area(c.Cover) > Area(covers[smallest])) covers[smallest] = c.Cover;
        }
    }

    /// <summary>Replaces a rectangle partly under <paramref name="cover"/> by up to four strips around it.</summary>
    private static void Trim(DrawList list, ref DrawCommand c, PixelRect cover)
    {
        var d = c.Dest;
        if (!Overlaps(d, cover)) return;
        c.First = list.Vertices.Count;
        AddStrips(list.Vertices, d.X, d.Y, d.X + d.Width, d.Y + d.Height, cover);
        c.Count = list.Vertices.Count - c.First;
        // Nothing left at all would have been hidden; a rectangle needs at least one strip here.
        if (c.Count == 0) c.Hidden = true;
    }

    private static bool Overlaps(Rectangle d, PixelRect cover) =>
        MathF.Max(d.X, cover.X) < MathF.Min(d.X + d.Width, cover.X + cover.Width)
        && MathF.Max(d.Y, cover.Y) < MathF.Min(d.Y + d.Height, cover.Y + cover.Height);

    /// <summary>
    /// The rectangle from (x0, y0) to (x1, y1) less <paramref name="cut"/>, as up to four strips
    /// (x, y, width, height): the rows above and below the cut across the whole width, then the
    /// pieces beside it. Strips share their edges exactly, so no pixel is filled twice or missed.
    /// </summary>
    internal static void AddStrips(List<Vector4> into, float x0, float y0, float x1, float y1, PixelRect cut)
    {
        if (x1 <= x0 || y1 <= y0) return;
        float cx0 = Math.Max(x0, cut.X), cy0 = Math.Max(y0, cut.Y);
        float cx1 = Math.Min(x1, cut.X + cut.Width), cy1 = Math.Min(y1, cut.Y + cut.Height);
        if (cx0 >= cx1 || cy0 >= cy1)
        {
            into.Add(new Vector4(x0, y0, x1 - x0, y1 - y0));
            return;
        }
        if (cy0 > y0) into.Add(new Vector4(x0, y0, x1 - x0, cy0 - y0));
        if (y1 > cy1) into.Add(new Vector4(x0, cy1, x1 - x0, y1 - cy1));
        if (cx0 > x0) into.Add(new Vector4(x0, cy0, cx0 - x0, cy1 - cy0));
        if (x1 > cx1) into.Add(new Vector4(cx1, cy0, x1 - cx1, cy1 - cy0));
    }

    /// <summary>The pixels a step fills, near enough: outlines only along their edges.</summary>
    internal static long Filled(DrawList list, in DrawCommand c)
    {
        // A clear fills memory without shading: not the rasteriser's work this counts.
        if (c.Kind == DrawKind.Clear) return 0;
        if (c.Kind == DrawKind.Rounded && c.B > 0) return (long)(2 * (c.Dest.Width + c.Dest.Height) * c.B);
        if (c.Kind == DrawKind.RoundedFrame)
            return Area(c.Bounds) - Area(c.Bounds.Intersect(new PixelRect((int)c.Source.X, (int)c.Source.Y, (int)c.Source.Width, (int)c.Source.Height)));
        if (c.Kind == DrawKind.Rect && c.Count > 0)
        {
            var sum = 0L;
            for (var k = c.First; k < c.First + c.Count; k++) sum += (long)(list.Vertices[k].Z * list.Vertices[k].W);
            return sum;
        }
        return Area(c.Bounds);
    }
}
