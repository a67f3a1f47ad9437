namespace Meldhall.Desktop.Rendering;

internal static partial class Overdraw
{
    /// <summary>
    /// Each switch between opaque and blended drawing sends what is queued to the rasteriser as a
    /// draw of its own, and a menu alternates twenty times: a plate, its label, a field, its hint.
    /// An opaque step is moved back past the see-through steps before it that leave its pixels
    /// alone, so the opaque ones gather at the start of the frame and the rest follow in one run.
    /// Steps never pass one that touches them, an opaque one, or a change of mask, so every pixel
    /// is painted in the same order as before.
    /// </summary>
    private static void GatherOpaque(DrawList list)
    {
        for (var i = 1; i < list.Count; i++)
        {
            if (!list[i].Opaque || list[i].Hidden || list[i].Kind is DrawKind.Scissor or DrawKind.EndScissor) continue;
            var j = i;
            while (j > 0 && CanPass(list, list[j], list[j - 1]))
            {
                (list[j], list[j - 1]) = (list[j - 1], list[j]);
                j--;
            }
        }
    }

    /// <summary>Whether the opaque step <paramref name="mover"/> may be drawn before <paramref name="earlier"/>.</summary>
    private static bool CanPass(DrawList list, in DrawCommand mover, in DrawCommand earlier)
    {
        if (earlier.Kind is DrawKind.Scissor or DrawKind.EndScissor or DrawKind.Clear) return false;
        if (earlier.Hidden) return true;
        if (earlier.Opaque) return false;
        return earlier.Bounds.Intersect(mover.Bounds).IsEmpty || Misses(list, earlier, mover.Bounds);
    }
}
