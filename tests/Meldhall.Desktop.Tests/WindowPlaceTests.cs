using Meldhall.Desktop.Tests.Support;

namespace Meldhall.Desktop.Tests;

/// <summary>
/// The real program's window between starts: the size and place the player gave it come back, and
/// full screen (F11 here) covers the whole screen and stays on at the next start.
/// </summary>
public sealed class WindowPlaceTests : IDisposable
{
    private readonly string temp = Directory.CreateTempSubdirectory("meldhall-place-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(temp, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private static (int X, int Y, int Width, int Height) WaitForGeometry(RunningDesktop game, Func<(int X, int Y, int Width, int Height), bool> wanted, string what)
    {
        (int X, int Y, int Width, int Height)? last = null;
        var ok = game.WaitFor(g => (last = X11Geometry.Of(g.Id)) is { } place && wanted(place), 60);
        Assert.True(ok, $"{what}: the window stood at {last}\n{game.StdErr}");
        return last!.Value;
    }

    private static void Close(RunningDesktop game)
    {
        Assert.True(X11Close.RequestClose(game.Id) > 0, "no window to close");
        Assert.Equal(0, game.WaitForExit(30));
    }

    [DisplayFact]
    public void The_windows_place_is_remembered_and_full_screen_stays_on()
    {
        Assert.True(Display.Available, Display.Missing);
        var data = Path.Combine(temp, "data");
        var args = new[] { "--data-dir", data };

        using (var first = DesktopProcess.Start(args))
        {
            WaitForGeometry(first, _ => true, "first start");
            // Once the game is up, the player drags and resizes the window; it is kept once it stands still.
            Assert.True(first.WaitFor(g => g.StdErr.Contains("Remote settings"), 60), first.StdErr);
            Thread.Sleep(1000);
            Assert.True(X11Geometry.MoveResize(first.Id, 140, 90, 1200, 700));
            WaitForGeometry(first, p => p == (140, 90, 1200, 700), "moved");
            Thread.Sleep(2500);
            Assert.Equal((140, 90, 1200, 700), X11Geometry.Of(first.Id));
            Close(first);
        }

        using (var second = DesktopProcess.Start(args.Concat(new[] { "--key", "F11@8" })))
        {
            // The window comes back where it was left, then F11 turns it into the whole screen.
            WaitForGeometry(second, p => p == (140, 90, 1200, 700), "restarted");
            WaitForGeometry(second, p => p.Width == 1920 && p.Height == 1080, "after F11");
            Thread.Sleep(1000);
            Close(second);
        }

        using (var third = DesktopProcess.Start(args))
        {
            WaitForGeometry(third, p => p == (0, 0, 1920, 1080), "full screen at the next start");
            Close(third);
        }
    }
}
