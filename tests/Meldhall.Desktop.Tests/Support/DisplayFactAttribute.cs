namespace Meldhall.Desktop.Tests.Support;

/// <summary>
/// A test that opens a window. It runs whenever the machine could give it a display; only a machine
/// with neither a display nor Xvfb skips it, and says why. With Xvfb installed but no DISPLAY set the
/// test runs and fails, telling how to give it one.
/// </summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (!Display.Available && !Display.XvfbInstalled)
            Skip = "this machine has no display and no Xvfb to make one (apt-get install -y xvfb xauth), so no window can open";
    }
}

public static class Display
{
    public static bool Available =>
        !string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable("DISPLAY")) ||
        !string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    public static bool XvfbInstalled =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
        .Any(dir => dir.Length > 0 && File.Exists(Path.Combine(dir, "Xvfb")));

    public const string Missing =
        "DISPLAY is not set: run the window tests under a display (xvfb-run -a dotnet test, or .ci/run which starts Xvfb)";
}
