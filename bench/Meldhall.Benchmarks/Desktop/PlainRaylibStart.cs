using System.Diagnostics;
using Meldhall.Desktop.Rendering;
using Raylib_cs;

namespace Meldhall.Benchmarks.Desktop;

/// <summary>
/// The yardstick for the game's start: a plain Raylib program that opens the same window, loads the
/// same text font and shows a first frame of cards and labels, then prints how long that took since
/// its process started. Run by bench/desktop-start-idle.sh.
/// </summary>
public static class PlainRaylibStart
{
    public static int Run(int width, int height)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.VSyncHint);
        Raylib.InitWindow(width, height, "Plain raylib");
        if (!Raylib.IsWindowReady()) return 1;
        var path = FontLocator.Find(bold: false);
        var font = path is null ? Raylib.GetFontDefault() : Raylib.LoadFontEx(path, FontSet.AtlasSize, null, 0);
        var card = Raylib.GenImageColor(240, 336, Color.White);
        var texture = Raylib.LoadTextureFromImage(card);
        Raylib.UnloadImage(card);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(30, 120, 70, 255));
        for (var i = 0; i < 10; i++)
        {
            Raylib.DrawTexturePro(texture, new Rectangle(0, 0, 240, 336), new Rectangle(60 + i * 150, 760, 150, 210), default, 0, Color.White);
            Raylib.DrawTextEx(font, $"Label {i}", new System.Numerics.Vector2(60 + i * 150, 700), 32, 0, Color.White);
        }
        Raylib.EndDrawing();
        var ms = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        Console.WriteLine($"First frame after {ms:F0} ms");
        Raylib.UnloadTexture(texture);
        if (path is not null) Raylib.UnloadFont(font);
        Raylib.CloseWindow();
        return 0;
    }
}
