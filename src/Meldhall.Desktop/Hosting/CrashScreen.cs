using Raylib_cs;

namespace Meldhall.Desktop.Hosting;

/// <summary>
/// What the window shows once the game has stopped because of an error: that it stopped, and where
/// the report is, so the player can send it. Drawn with raylib's own font, since the game's drawing
/// may be what failed. Stays until the window is closed (a screenshot run saves it and ends).
/// </summary>
internal static class CrashScreen
{
    public static void Show(string? reportPath, string? screenshotPath)
    {
        if (!Raylib.IsWindowReady()) return;
        var lines = new[]
        {
            "Meldhall stopped because of an error.",
            "",
            reportPath is null ? "No report could be written." : "A report was saved to:",
            reportPath ?? "",
            "",
            "Please send it with a few words on what you were doing.",
            "Close the window to leave.",
        };
        var frames = 0;
        while (!Raylib.WindowShouldClose())
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(24, 40, 32, 255));
            var size = Math.Max(16, Raylib.GetScreenHeight() / 36);
            var y = Raylib.GetScreenHeight() / 3;
            foreach (var line in lines)
            {
                var width = Raylib.MeasureText(line, size);
                Raylib.DrawText(line, Math.Max(8, (Raylib.GetScreenWidth() - width) / 2), y, size, Color.RayWhite);
                y += size * 3 / 2;
            }
            Raylib.EndDrawing();
            if (screenshotPath is not null && ++frames >= 2)
            {
                var image = Raylib.LoadImageFromScreen();
                Raylib.ExportImage(image, screenshotPath);
                Raylib.UnloadImage(image);
                return;
            }
        }
    }
}
