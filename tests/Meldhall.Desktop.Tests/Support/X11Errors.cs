using System.Runtime.InteropServices;

namespace Meldhall.Desktop.Tests.Support;

/// <summary>
/// Xlib's own error handler ends the process on any error. The tests look at other processes'
/// windows, which may close between listing them and asking about them (BadWindow): such an answer
/// only means the window is gone, so errors are ignored in the test process, once it opens a display.
/// </summary>
internal static class X11Errors
{
    private delegate int Handler(IntPtr display, IntPtr errorEvent);

    // Kept for the life of the process: Xlib calls it from native code.
    private static readonly Handler Ignore = (_, _) => 0;
    private static int installed;

    public static void Tolerate()
    {
        if (Interlocked.Exchange(ref installed, 1) == 1) return;
        XSetErrorHandler(Marshal.GetFunctionPointerForDelegate(Ignore));
    }

    [DllImport("libX11.so.6")] private static extern IntPtr XSetErrorHandler(IntPtr handler);
}
