using System.Numerics;

namespace Meldhall.Engine.UI;

/// <summary>
/// Looks over what a host shows, as the player would meet it, and lists what is wrong with it:
/// a control whose middle a tap cannot reach because something else lies over it (or nothing there
/// takes taps at all), anything drawn or tappable past the design canvas, a row's child sticking out
/// of the row (a child that shows nothing, such as a gap, is free to), and a control too small to
/// tap at the given window size. Taps are hit-tested exactly
/// as the input phase does, so a control that passes here is one a tap reaches.
/// </summary>
/// <remarks>
/// A control counts when it is live, active, enabled, interactable (its own switch and every
/// enclosing canvas group) and not faded out. Its middle is the centre and the four points half way
/// between the centre and the corners of the part of it that masks leave visible: every one of them
/// must hit the control or something inside it that passes the tap on to it. Cards that overlap a
/// little at their edges pass; a button under a panel does not. Under a <see cref="ModalShade"/>
/// controls are out of reach on purpose and are not listed.
/// </remarks>
public static class LayoutAudit
{
    /// <summary>The smallest side, in window pixels, that a control may have.</summary>
    public const float DefaultMinimumTapPixels = 20;

    /// <summary>Checks every root of <paramref name="host"/> as drawn in a window of the given size.</summary>
    public static IReadOnlyList<LayoutFinding> Check(Host host, float windowWidth, float windowHeight,
        float tolerance = 1, float minimumTapPixels = DefaultMinimumTapPixels)
    {
        // The design canvas is scaled to fit the window with its aspect kept.
        var pixelsPerUnit = MathF.Min(windowWidth / Canvas.Width, windowHeight / Canvas.Height);
        using var scope = host.Enter();
        // Place rows as the next frame draws them.
        if (!host.InFrame) Layout.Apply(host);
        var findings = new List<LayoutFinding>();
        var canvas = new RectF(0, 0, Canvas.Width, Canvas.Height);
        foreach (var root in host.Roots.ToArray())
            foreach (var e in root.Descendants(true))
            {
                if (!e.ActiveInHierarchy || IsFadedOut(e)) continue;
                if (!VisibleRect(e, out var visible)) continue;
                var control = IsControl(e);
                if (control || IsDrawn(e))
                    CheckInside(findings, e, visible, canvas, tolerance);
                if (e.GetComponent<HorizontalLayout>() is { IsActiveAndEnabled: true })
                    CheckRow(findings, e, tolerance);
                if (!control) continue;
                CheckReach(findings, host, e, visible);
                var side = MathF.Min(visible.Width, visible.Height) * pixelsPerUnit;
                if (side < minimumTapPixels)
                    findings.Add(new LayoutFinding(LayoutRule.TooSmall, e, null, visible.Center,
                        $"{side:0.#} px across in a {windowWidth:0}x{windowHeight:0} window, below {minimumTapPixels:0}"));
            }
        return findings;
    }

    /// <summary>The element's names from its root down, joined by slashes.</summary>
    public static string PathOf(Element e)
    {
        var names = new List<string>();
        for (var p = e; p is not null; p = p.Parent) names.Add(p.Name);
        names.Reverse();
        return string.Join("/", names);
    }

    private static void CheckInside(List<LayoutFinding> findings, Element e, RectF r, RectF canvas, float tolerance)
    {
        if (r.X >= canvas.X - tolerance && r.Y >= canvas.Y - tolerance &&
            r.XMax <= canvas.XMax + tolerance && r.YMax <= canvas.YMax + tolerance) return;
        findings.Add(new LayoutFinding(LayoutRule.OutsideCanvas, e, null, r.Center,
            $"spans x {r.X:0}..{r.XMax:0}, y {r.Y:0}..{r.YMax:0}"));
    }

    private static void CheckRow(List<LayoutFinding> findings, Element row, float tolerance)
    {
        var bounds = row.WorldRect;
        foreach (var child in row.Children)
        {
            if (!child.ActiveSelf || child.IsDestroyed || child.GetComponent<LayoutIgnore>() is not null) continue;
            // An empty slot (a gap between groups) shows nothing wherever it stands.
            if (!ShowsAnything(child)) continue;
            var r = child.WorldRect;
            // Only across: a row may let a child stand up out of it (a lifted card).
            if (r.X >= bounds.X - tolerance && r.XMax <= bounds.XMax + tolerance) continue;
            findings.Add(new LayoutFinding(LayoutRule.OutsideRow, child, row, r.Center,
                $"x {r.X:0}..{r.XMax:0} in a row of x {bounds.X:0}..{bounds.XMax:0}"));
        }
    }

    private static void CheckReach(List<LayoutFinding> findings, Host host, Element e, RectF r)
    {
        Span<Vector2> points = stackalloc Vector2[]
        {
            r.Center,
            new(r.X + r.Width * 0.25f, r.Y + r.Height * 0.25f), new(r.X + r.Width * 0.75f, r.Y + r.Height * 0.25f),
            new(r.X + r.Width * 0.25f, r.Y + r.Height * 0.75f), new(r.X + r.Width * 0.75f, r.Y + r.Height * 0.75f),
        };
        foreach (var point in points)
        {
            var hit = host.Events.HitTest(point);
            if (Reaches(hit, e)) continue;
            if (hit is not null && UnderShade(hit, e)) return;
            findings.Add(hit is null
                ? new LayoutFinding(LayoutRule.Unreachable, e, null, point, "nothing there takes taps")
                : new LayoutFinding(LayoutRule.Covered, e, Owner(hit), point, ""));
            return;
        }
    }

    // A tap on the hit element lands on the control when the hit is the control or lies inside it
    // with no other control in between.
    private static bool Reaches(Element? hit, Element control)
    {
        for (var p = hit; p is not null; p = p.Parent)
        {
            if (p == control) return true;
            if (IsControl(p)) return false;
        }
        return false;
    }

    private static bool UnderShade(Element hit, Element control)
    {
        for (var p = hit; p is not null; p = p.Parent)
        {
            if (p.GetComponent<ModalShade>() is not { IsActiveAndEnabled: true }) continue;
            for (var c = control; c is not null; c = c.Parent)
                if (c == p) return false; // the dialog's own buttons are never shaded out
            return true;
        }
        return false;
    }

    // The element a covering hit belongs to, for the report: the nearest control above it, or itself.
    private static Element Owner(Element hit)
    {
        for (var p = hit; p is not null; p = p.Parent)
            if (IsControl(p)) return p;
        return hit;
    }

    private static bool IsControl(Element e)
    {
        var takesTaps = false;
        foreach (var c in e.Components)
        {
            if (!c.IsActiveAndEnabled) continue;
            if (c is Button b) takesTaps |= b.Interactable;
            else if (c is InputField) takesTaps = true;
        }
        if (!takesTaps) return false;
        for (var p = e; p is not null; p = p.Parent)
            if (p.GetComponent<CanvasGroup>() is { IsActiveAndEnabled: true } g && (!g.Interactable || !g.BlocksRaycasts))
                return false;
        return true;
    }

    private static bool IsDrawn(Element e)
    {
        foreach (var c in e.Components)
        {
            if (c is not Graphic g || !c.IsActiveAndEnabled || g.Color.A == 0) continue;
            if (g is Text t && t.Content.Length == 0) continue;
            return true;
        }
        return false;
    }

    private static bool ShowsAnything(Element e)
    {
        foreach (var d in e.Descendants(true))
            if (d.ActiveInHierarchy && (IsDrawn(d) || IsControl(d))) return true;
        return false;
    }

    private static bool IsFadedOut(Element e) => CanvasGroup.AlphaOf(e) <= 0;

    // The part of the element that its masks leave showing; false when nothing shows.
    private static bool VisibleRect(Element e, out RectF visible)
    {
        visible = e.WorldRect;
        for (var p = e.Parent; p is not null; p = p.Parent)
            if (p.GetComponent<Mask>() is { IsActiveAndEnabled: true })
                visible = Intersect(visible, p.WorldRect);
        return visible.Width > 0.5f && visible.Height > 0.5f;
    }

    private static RectF Intersect(RectF a, RectF b)
    {
        var x = MathF.Max(a.X, b.X);
        var y = MathF.Max(a.Y, b.Y);
        var w = MathF.Min(a.XMax, b.XMax) - x;
        var h = MathF.Min(a.YMax, b.YMax) - y;
        return new RectF(x, y, MathF.Max(0, w), MathF.Max(0, h));
    }
}
