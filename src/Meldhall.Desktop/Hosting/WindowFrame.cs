using Meldhall.Desktop.Rendering;
using Raylib_cs;

namespace Meldhall.Desktop.Hosting;

/// <summary>
/// Shows a recorded frame in the window: drawn straight into it, scaled into the letterbox, so the
/// rasteriser never copies a whole off-screen canvas as well. The window and the benchmarks share it.
/// </summary>
internal static class WindowFrame
{
    public static void Present(DrawList frame, FontSet fonts, Letterbox letterbox)
    {
        Raylib.BeginDrawing();
        // The bars beside the canvas; a window the canvas fills needs no clearing.
        if (letterbox.OffsetX >= 0.5f || letterbox.OffsetY >= 0.5f) Raylib.ClearBackground(Color.Black);
        Blending.BeginCoverage();
        frame.Execute(fonts, letterbox.OffsetX, letterbox.OffsetY, letterbox.Scale);
        Blending.End();
        Raylib.EndDrawing();
    }
}
