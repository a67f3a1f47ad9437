using System.Numerics;

namespace Meldhall.Engine.UI;

/// <summary>Clips what is under it to its rectangle, for drawing and for touches.</summary>
public sealed class Mask : Component, IRaycastFilter
{
    public bool ShowMaskGraphic { get; set; } = true;
    /// <summary>Clips to the inscribed ellipse instead of the rectangle (round profile pictures).</summary>
    public bool Circular { get; set; }

    public bool AllowsRaycast(Vector2 canvasPoint)
    {
        if (!Element.ContainsWorldPoint(canvasPoint)) return false;
        if (!Circular) return true;
        var r = Element.WorldRect;
        var d = (canvasPoint - r.Center) / new Vector2(r.Width / 2, r.Height / 2);
        return d.LengthSquared() <= 1;
    }
}
