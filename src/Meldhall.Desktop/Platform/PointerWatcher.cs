using System.Numerics;
using System.Runtime.InteropServices;
using Meldhall.Desktop.Hosting;

namespace Meldhall.Desktop.Platform;

/// <summary>
/// Follows the mouse from a thread of its own, every couple of milliseconds, through a connection
/// to the X server of its own. Raylib learns about the mouse only when the loop polls, and a press
/// and release that arrive in one poll (a quick click during a slow frame) leave no trace in its
/// button state; sampled here, every press and release is queued with where it happened, whatever
/// the frame time. Only a press on the window counts; its release counts wherever it happens.
/// </summary>
internal sealed class PointerWatcher : IDisposable
{
    private const uint Button1Mask = 1 << 8;
    private static readonly TimeSpan Interval = TimeSpan.FromMilliseconds(2);

    /// <summary>Where the window is on the screen, and whether the pointer is over it, as the loop last saw.</summary>
    private sealed record Frame(int X, int Y, int Width, int Height, bool Hovered);

    private readonly WindowEvents events;
    private readonly IntPtr display;
    private readonly nuint root;
    private readonly Thread thread;
    private volatile Frame frame = new(0, 0, 0, 0, false);
    private volatile bool stopping;

    private PointerWatcher(WindowEvents events, IntPtr display)
    {
        this.events = events;
        this.display = display;
        root = XDefaultRootWindow(display);
        thread = new Thread(Watch) { IsBackground = true, Name = "Pointer watcher", Priority = ThreadPriority.AboveNormal };
        thread.Start();
    }

    /// <summary>A watcher on the X server the window is on; null where there is none (then raylib's polls serve).</summary>
    public static PointerWatcher? TryStart(WindowEvents events)
    {
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            return display == IntPtr.Zero ? null : new PointerWatcher(events, display);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Tells the watcher where the window is; the loop calls it after each poll.</summary>
    public void Follow(Vector2 windowPosition, int width, int height, bool hovered)
    {
        var f = frame;
        if (f.X == (int)windowPosition.X && f.Y == (int)windowPosition.Y && f.Width == width && f.Height == height && f.Hovered == hovered) return;
        frame = new Frame((int)windowPosition.X, (int)windowPosition.Y, width, height, hovered);
    }

    private void Watch()
    {
        var held = false;
        var wasDown = false;
        var last = new Vector2(float.NaN);
        while (!stopping)
        {
            if (XQueryPointer(display, root, out _, out _, out var rootX, out var rootY, out _, out _, out var mask) != 0)
            {
                var f = frame;
                var at = new Vector2(rootX - f.X, rootY - f.Y);
                var inside = f.Hovered && at.X >= 0 && at.Y >= 0 && at.X < f.Width && at.Y < f.Height;
                var down = (mask & Button1Mask) != 0;
                if (at != last && (inside || held))
                {
                    events.PointerMove(at);
                    last = at;
                }
                if (down && !wasDown && inside)
                {
                    events.PointerDown(at);
                    held = true;
                }
                else if (!down && held)
                {
                    events.PointerUp(at);
                    held = false;
                }
                wasDown = down;
            }
            Thread.Sleep(Interval);
        }
    }

    public void Dispose()
    {
        stopping = true;
        thread.Join(TimeSpan.FromSeconds(1));
        XCloseDisplay(display);
    }

    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(IntPtr name);

    [DllImport("libX11.so.6")]
    private static extern nuint XDefaultRootWindow(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern int XQueryPointer(IntPtr display, nuint window, out nuint root, out nuint child,
        out int rootX, out int rootY, out int windowX, out int windowY, out uint mask);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);
}
