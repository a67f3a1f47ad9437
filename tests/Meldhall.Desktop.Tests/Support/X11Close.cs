/*
 * Finds the windows of another process on the X display and asks them to close, or just reports
 * whether there are any. Each public call opens its own display connection, lists the children of
 * the root window, compares each one's recorded process id with the one wanted, and closes the
 * connection in a finally block. No connection or window id is kept between calls. The error
 * handler is installed before the display is opened, because a listed window may vanish before it
 * is queried.
 */
using System.Runtime.InteropServices;

namespace Meldhall.Desktop.Tests.Support;

/// <summary>
/// Asks a process's windows to close as a window manager does: a WM_PROTOCOLS client message
/// carrying WM_DELETE_WINDOW, sent straight to each top-level window whose _NET_WM_PID is the
/// process's. Through Xlib, on the display the tests run on.
/// </summary>
public static class X11Close
{
    private const string Lib = "libX11.so.6";
    private const long XaCardinal = 6;
    private const int ClientMessage = 33;

    /// <summary>Sends the request to every window of <paramref name="pid"/>; how many windows got it.</summary>
    public static int RequestClose(int pid)
    {
        X11Errors.Tolerate();
        var display = XOpenDisplay(IntPtr.Zero);
        if (display == IntPtr.Zero) throw new InvalidOperationException("the X display could not be opened (is DISPLAY set?)");
        try
        {
            var pidAtom = XInternAtom(display, "_NET_WM_PID", false);
            // With onlyIfExists false an atom nobody has used yet is created, so the lookups do
            // not depend on which programs have run before.
            var protocols = XInternAtom(display, "WM_PROTOCOLS", false);
            var delete = XInternAtom(display, "WM_DELETE_WINDOW", false);
            var sent = 0;
            foreach (var window in Windows(display, XDefaultRootWindow(display)))
            {
                // A window with no readable process id yields -1, which matches no real process.
                if (WindowPid(display, window, pidAtom) != pid) continue;
                // Format 32 declares the payload as 32-bit items, yet Xlib keeps each in a C long,
                // so the payload fields are longs. The first carries the protocol atom, the second
                // the timestamp.
                var e = new XClientMessageEvent
                {
                    type = ClientMessage,
                    send_event = 1,
                    display = display,
                    window = window,
                    message_type = protocols,
                    format = 32,
                    l0 = (long)delete,
                    l1 = 0, // CurrentTime
                };
                var buffer = new XEventBuffer { Message = e };
                // With an empty event mask and no propagation the event goes to the client that
                // created the window. A non-zero result means the event was sent, not that the
                // window has closed.
                if (XSendEvent(display, window, false, 0, ref buffer) != 0) sent++;
            }
            XFlush(display);
            return sent;
        }
        finally { XCloseDisplay(display); }
    }

    /// <summary>Whether <paramref name="pid"/> has a window on the display yet.</summary>
    public static bool HasWindow(int pid)
    {
        // A display that cannot be opened counts here as having no window, whereas RequestClose
        // throws, so this can be polled while the program starts.
        X11Errors.Tolerate();
        var display = XOpenDisplay(IntPtr.Zero);
        if (display == IntPtr.Zero) return false;
        try
        {
            var pidAtom = XInternAtom(display, "_NET_WM_PID", false);
            return Windows(display, XDefaultRootWindow(display)).Any(w => WindowPid(display, w, pidAtom) == pid);
        }
        finally { XCloseDisplay(display); }
    }

    private static List<UIntPtr> Windows(IntPtr display, UIntPtr root)
    {
        var found = new List<UIntPtr>();
        if (XQueryTree(display, root, out _, out _, out var children, out var count) == 0) return found;
        try
        {
            // Window ids are C unsigned longs, eight bytes each here, so the fourth (i = 3) is
            // read at offset 24. They are copied out before the native array is freed.
            for (var i = 0; i < count; i++) found.Add((UIntPtr)(ulong)Marshal.ReadInt64(children, i * 8));
        }
        finally { if (children != IntPtr.Zero) XFree(children); }
        return found;
    }

    private static long WindowPid(IntPtr display, UIntPtr window, UIntPtr pidAtom)
    {
        // Asks for one 32-bit unit of type CARDINAL from the start of the property. A failed call
        // or a missing property gives -1.
        if (XGetWindowProperty(display, window, pidAtom, 0, 1, false, (UIntPtr)XaCardinal,
                out _, out var format, out var items, out _, out var data) != 0 || data == IntPtr.Zero) return -1;
        // Xlib returns format 32 items as C longs, which is why eight bytes are read for a 32-bit
        // value.
        try { return format == 32 && items == 1 ? Marshal.ReadInt64(data) : -1; }
        finally { XFree(data); }
    }

    /// <summary>
    /// Mirrors the field order of Xlib's struct. With each int padded to eight bytes before its
    /// wider neighbour, the seven header fields take 56 bytes and the five longs 40, 96 in all.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct XClientMessageEvent
    {
        public int type;
        public ulong serial;
        public int send_event;
        public IntPtr display;
        public UIntPtr window;
        public UIntPtr message_type;
        public int format;
        public long l0, l1, l2, l3, l4;
    }

    /// <summary>An XEvent is a union of 24 longs; the message sits at its start.</summary>
    [StructLayout(LayoutKind.Explicit, Size = 192)]
    private struct XEventBuffer
    {
        /// <summary>
        /// XSendEvent takes a pointer to a whole XEvent, so the message travels in a buffer of the
        /// full 24 × 8 = 192 bytes, not in its own 96.
        /// </summary>
        [FieldOffset(0)] public XClientMessageEvent Message;
    }

    /// <summary>
    /// Window ids and atoms are C unsigned longs and travel as UIntPtr; bool is marshalled as a
    /// four-byte integer, which matches Xlib's Bool.
    /// </summary>
    [DllImport(Lib)] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(Lib)] private static extern int XCloseDisplay(IntPtr display);
    [DllImport(Lib)] private static extern UIntPtr XDefaultRootWindow(IntPtr display);
    [DllImport(Lib)] private static extern UIntPtr XInternAtom(IntPtr display, string name, bool onlyIfExists);
    [DllImport(Lib)] private static extern int XQueryTree(IntPtr display, UIntPtr window, out UIntPtr root, out UIntPtr parent, out IntPtr children, out uint count);
    [DllImport(Lib)] private static extern int XFree(IntPtr data);
    [DllImport(Lib)] private static extern int XFlush(IntPtr display);
    [DllImport(Lib)] private static extern int XSendEvent(IntPtr display, UIntPtr window, bool propagate, long mask, ref XEventBuffer e);
    [DllImport(Lib)]
    private static extern int XGetWindowProperty(IntPtr display, UIntPtr window, UIntPtr property, long offset, long length, bool delete,
        UIntPtr requestedType, out UIntPtr actualType, out int actualFormat, out ulong items, out ulong bytesAfter, out IntPtr data);
}
