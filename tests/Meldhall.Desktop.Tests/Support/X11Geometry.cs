/*
 * Reads and changes the position and size of another process's top-level window through Xlib. Each
 * public call opens a connection through a small disposable wrapper, searches the root window's
 * children for the one whose recorded process id matches, makes its request and closes the
 * connection. A missing window is an ordinary answer (null or false), while a display that cannot
 * be opened throws. Nothing is cached, so each call sees the windows as they stand at that moment.
 */
using System.Runtime.InteropServices;

namespace Meldhall.Desktop.Tests.Support;

/// <summary>
/// Where a process's window stands on the display, and moving it there as a player dragging it
/// would: through Xlib on the display the tests run on, the top-level window whose _NET_WM_PID is
/// the process's.
/// </summary>
public static class X11Geometry
{
    private const string Lib = "libX11.so.6";
    private const long XaCardinal = 6;

    /// <summary>The window's place on the screen and its size, or none while it has no window.</summary>
    public static (int X, int Y, int Width, int Height)? Of(int pid)
    {
        using var d = new Display();
        if (Find(d.Handle, pid) is not { } window) return null;
        // A zero status means the window went away after it was found, which is reported like
        // having no window. The x and y given here are discarded in favour of the translated ones
        // below.
        if (XGetGeometry(d.Handle, window, out var root, out _, out _, out var w, out var h, out _, out _) == 0) return null;
        // Maps the window's own (0, 0), which lies inside its border, to root coordinates. A
        // window placed at x = 100 with a border of 1 therefore reports 101.
        XTranslateCoordinates(d.Handle, window, root, 0, 0, out var x, out var y, out _);
        return (x, y, (int)w, (int)h);
    }

    /// <summary>Moves and resizes the window; false when it has none.</summary>
    public static bool MoveResize(int pid, int x, int y, int width, int height)
    {
        using var d = new Display();
        if (Find(d.Handle, pid) is not { } window) return false;
        // Width and height must be positive, as X refuses a window of zero size. The call only
        // sends a request, so true does not mean the window has already moved; a caller that needs
        // the new place should poll Of.
        XMoveResizeWindow(d.Handle, window, x, y, (uint)width, (uint)height);
        XFlush(d.Handle);
        return true;
    }

    /// <summary>
    /// Owns one display connection for the length of a using block. Inside this class the name
    /// hides the static Display of the same namespace, which looks at environment variables.
    /// </summary>
    private sealed class Display : IDisposable
    {
        public IntPtr Handle { get; } = Open();

        private static IntPtr Open()
        {
            X11Errors.Tolerate();
            return XOpenDisplay(IntPtr.Zero);
        }

        public Display()
        {
            // The property initialiser runs before this body, so Handle already holds the result
            // of Open. When this throws, the using statement has no object to dispose, and
            // XCloseDisplay is not called with a null handle.
            if (Handle == IntPtr.Zero) throw new InvalidOperationException("the X display could not be opened (is DISPLAY set?)");
        }

        public void Dispose() => XCloseDisplay(Handle);
    }

    /// <summary>
    /// Returns the first match in the order XQueryTree lists the children, bottom of the stack
    /// first. With several windows for one process, the lowest one is taken.
    /// </summary>
    private static UIntPtr? Find(IntPtr display, int pid)
    {
        var pidAtom = XInternAtom(display, "_NET_WM_PID", false);
        if (XQueryTree(display, XDefaultRootWindow(display), out _, out _, out var children, out var count) == 0) return null;
        try
        {
            for (var i = 0; i < count; i++)
            {
                // Each id fills eight bytes, so the index is scaled by 8: the third child is at
                // offset 16.
                var window = (UIntPtr)(ulong)Marshal.ReadInt64(children, i * 8);
                if (WindowPid(display, window, pidAtom) == pid) return window;
            }
        }
        finally { if (children != IntPtr.Zero) XFree(children); }
        return null;
    }

    /// <summary>
    /// Gives -1 when the property is missing, of another type or not a single 32-bit item, so such
    /// windows never match a real process id.
    /// </summary>
    private static long WindowPid(IntPtr display, UIntPtr window, UIntPtr pidAtom)
    {
        if (XGetWindowProperty(display, window, pidAtom, 0, 1, false, (UIntPtr)XaCardinal,
                out _, out var format, out var items, out _, out var data) != 0 || data == IntPtr.Zero) return -1;
        // The item is 32 bits wide on the server but handed over in a C long, hence the eight-byte
        // read. The buffer belongs to the caller and is freed on either outcome.
        try { return format == 32 && items == 1 ? Marshal.ReadInt64(data) : -1; }
        finally { XFree(data); }
    }

    [DllImport(Lib)] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(Lib)] private static extern int XCloseDisplay(IntPtr display);
    [DllImport(Lib)] private static extern UIntPtr XDefaultRootWindow(IntPtr display);
    [DllImport(Lib)] private static extern UIntPtr XInternAtom(IntPtr display, string name, bool onlyIfExists);
    [DllImport(Lib)] private static extern int XQueryTree(IntPtr display, UIntPtr window, out UIntPtr root, out UIntPtr parent, out IntPtr children, out uint count);
    [DllImport(Lib)] private static extern int XFree(IntPtr data);
    [DllImport(Lib)] private static extern int XFlush(IntPtr display);
    [DllImport(Lib)]
    private static extern int XGetGeometry(IntPtr display, UIntPtr drawable, out UIntPtr root, out int x, out int y,
        out uint width, out uint height, out uint border, out uint depth);
    [DllImport(Lib)]
    private static extern bool XTranslateCoordinates(IntPtr display, UIntPtr src, UIntPtr dest, int srcX, int srcY,
        out int destX, out int destY, out UIntPtr child);
    [DllImport(Lib)] private static extern int XMoveResizeWindow(IntPtr display, UIntPtr window, int x, int y, uint width, uint height);
    /// <summary>
    /// The item and byte counts are C unsigned longs, so they are declared as ulong; a narrower out
    /// parameter would leave Xlib writing past it.
    /// </summary>
    [DllImport(Lib)]
    private static extern int XGetWindowProperty(IntPtr display, UIntPtr window, UIntPtr property, long offset, long length, bool delete,
        UIntPtr requestedType, out UIntPtr actualType, out int actualFormat, out ulong items, out ulong bytesAfter, out IntPtr data);
}
