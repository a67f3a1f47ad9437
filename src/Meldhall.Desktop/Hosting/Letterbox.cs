using System.Numerics;
using Meldhall.Engine;

namespace Meldhall.Desktop.Hosting;

/// <summary>
/// Where the design canvas sits in a window of any size: scaled to fit with its aspect kept and
/// centred, with bars on the sides that are left over. Window pixels are y down; canvas units y up.
/// </summary>
public readonly record struct Letterbox(float OffsetX, float OffsetY, float Scale)
{
    public float Width => Canvas.Width * Scale;
    public float Height => Canvas.Height * Scale;

    public static Letterbox For(float windowWidth, float windowHeight)
    {
        var scale = MathF.Min(windowWidth / Canvas.Width, windowHeight / Canvas.Height);
        if (!(scale > 0)) scale = 1e-3f;
        return new Letterbox((windowWidth - Canvas.Width * scale) / 2, (windowHeight - Canvas.Height * scale) / 2, scale);
    }

    /// <summary>A window pixel (y down) as a canvas point (y up); points in the bars fall outside the canvas.</summary>
    public Vector2 WindowToCanvas(Vector2 window) =>
        new((window.X - OffsetX) / Scale, Canvas.Height - (window.Y - OffsetY) / Scale);

    public Vector2 CanvasToWindow(Vector2 canvas) =>
        new(OffsetX + canvas.X * Scale, OffsetY + (Canvas.Height - canvas.Y) * Scale);
}
