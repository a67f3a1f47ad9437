using System.Diagnostics;
using System.Numerics;
using Meldhall.Desktop.Rendering;
using Raylib_cs;

namespace Meldhall.Desktop.Hosting;

/// <summary>
/// What the window shows while the first start draws the card pictures: a bar that fills as they
/// are done. Drawn at most every few hundredths of a second, so showing it costs the bake little.
/// </summary>
internal sealed class LoadingBar
{
    private static readonly Color Felt = new(12, 18, 16, 255);
    private static readonly Color Track = new(40, 70, 55, 255);
    private static readonly Color Fill = new(246, 196, 48, 255);
    private readonly Stopwatch since = Stopwatch.StartNew();
    private double lastShown = double.NegativeInfinity;

    /// <summary>Whether the window was asked to close while the bar showed (a poll forgets it).</summary>
    public bool CloseRequested { get; private set; }

    public void Show(FontSet fonts, float fraction)
    {
        var now = since.Elapsed.TotalSeconds;
        if (now - lastShown < 0.03 && fraction < 1) return;
        lastShown = now;
        var w = Raylib.GetScreenWidth();
        var h = Raylib.GetScreenHeight();
        var bar = new Rectangle(w * 0.3f, h * 0.55f, w * 0.4f, Math.Max(8, h * 0.02f));
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Felt);
        Raylib.DrawRectangleRounded(bar, 1, 8, Track);
        Raylib.DrawRectangleRounded(bar with { Width = bar.Width * Math.Clamp(fraction, 0, 1) }, 1, 8, Fill);
        const string label = "Preparing the cards\u2026";
        var size = Math.Max(16, h * 0.03f);
        var m = Raylib.MeasureTextEx(fonts.Regular, label, size, 0);
        Raylib.DrawTextEx(fonts.Regular, label, new Vector2(MathF.Round((w - m.X) / 2), MathF.Round(bar.Y - m.Y * 1.6f)), size, 0, Color.White);
        Raylib.EndDrawing();
        if (Raylib.WindowShouldClose()) CloseRequested = true;
    }
}
