using Meldhall.Desktop.Options;
using Meldhall.Engine;
using Raylib_cs;
using TBUtilities;

namespace Meldhall.Desktop.Hosting;

/// <summary>
/// The window's place between starts and its full screen: the last size and place the player gave
/// the window come back at the next start (unless --size asks for another), and the full-screen
/// setting (the SETTINGS switch, F11, Alt+Enter) turns the window borderless over the whole monitor.
/// </summary>
internal sealed class WindowPlace
{
    // A place is kept once the window has stood still this long, not at every step of a drag.
    private const double SettleSeconds = 0.5;

    private readonly Host host;
    private readonly bool restoreSize;
    private bool wantFullScreen;
    private (int X, int Y, int W, int H) seen;
    private (int X, int Y, int W, int H)? kept;
    private double seenSince;

    public WindowPlace(Host host, DesktopOptions options)
    {
        this.host = host;
        restoreSize = options.WindowWidth == DesktopOptions.DefaultWidth && options.WindowHeight == DesktopOptions.DefaultHeight;
    }

    private static bool IsFullScreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    /// <summary>Puts the window where it was last time, and full screen when it was.</summary>
    public void Restore()
    {
        using (host.Enter())
        {
            kept = TBGameSettings.WindowPlace;
            if (restoreSize && kept is { } p)
            {
                var monitor = Raylib.GetCurrentMonitor();
                var mw = Raylib.GetMonitorWidth(monitor);
                var mh = Raylib.GetMonitorHeight(monitor);
                // A place kept on a larger or since removed monitor is brought back onto this one.
                var w = mw > 0 ? Math.Min(p.W, mw) : p.W;
                var h = mh > 0 ? Math.Min(p.H, mh) : p.H;
                Raylib.SetWindowSize(w, h);
                var x = mw > 0 ? Math.Clamp(p.X, 0, Math.Max(0, mw - w)) : p.X;
                var y = mh > 0 ? Math.Clamp(p.Y, 0, Math.Max(0, mh - h)) : p.Y;
                Raylib.SetWindowPosition(x, y);
                Log.Info($"Window restored at {x},{y} {w}x{h}");
            }
            wantFullScreen = TBGameSettings.FullScreen;
            TBGameSettings.Changed += () => wantFullScreen = TBGameSettings.FullScreen;
        }
        seen = Current();
        seenSince = 0;
    }

    /// <summary>F11 and Alt+Enter switch full screen; read after every poll of the window's events.</summary>
    public void ReadKeys()
    {
        var altEnter = Raylib.IsKeyPressed(KeyboardKey.Enter) &&
                       (Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt));
        if (!altEnter && !Raylib.IsKeyPressed(KeyboardKey.F11)) return;
        using (host.Enter()) TBGameSettings.FullScreen = !TBGameSettings.FullScreen;
    }

    /// <summary>Once a frame: follows the full-screen setting and keeps the window's place once it settles.</summary>
    public void Tick(double now)
    {
        if (wantFullScreen != IsFullScreen)
        {
            Raylib.ToggleBorderlessWindowed();
            Log.Info(IsFullScreen ? $"Full screen {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}" : "Windowed");
            seenSince = now;
            return;
        }
        if (IsFullScreen || Raylib.IsWindowMinimized()) return;
        var place = Current();
        if (place != seen)
        {
            seen = place;
            seenSince = now;
            return;
        }
        if (now - seenSince < SettleSeconds || kept == (place.X, place.Y, place.W, place.H)) return;
        kept = place;
        using (host.Enter())
        {
            TBGameSettings.WindowPlace = (place.X, place.Y, place.W, place.H);
            Log.Info($"Window kept at {place.X},{place.Y} {place.W}x{place.H}");
        }
    }

    private static (int X, int Y, int W, int H) Current()
    {
        var position = Raylib.GetWindowPosition();
        return ((int)position.X, (int)position.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }
}
