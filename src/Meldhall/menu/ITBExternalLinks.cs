using System.Diagnostics;
using Meldhall.Engine;

namespace TBController;

/// <summary>Opens addresses outside the game (the store page, mail, social pages).</summary>
public interface ITBExternalLinks
{
    /// <summary>Hands <paramref name="url"/> on; false when nothing on this machine takes it (no mail program for a mailto: address).</summary>
    bool Open(string url);
}

/// <summary>Hands the address to the desktop's default opener; a machine without one logs and goes on.</summary>
public sealed class TBSystemLinks : ITBExternalLinks
{
    public bool Open(string url)
    {
        if (string.IsNullOrEmpty(url)) return false;
        // The desktop's opener hands a mailto: address to a browser, or to nothing at all, when no
        // mail program is set up: ask first, so the game can offer the address instead.
        if (url.StartsWith("mailto:", StringComparison.OrdinalIgnoreCase) && !HasMailProgram())
        {
            Log.Warning("No mail program to open " + url);
            return false;
        }
        Log.Info("Opening " + url);
        try
        {
            var opener = OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
            using var process = Process.Start(new ProcessStartInfo(opener, url) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true });
            return process is not null;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warning("Could not open " + url + ": " + ex.Message);
            return false;
        }
    }

    // Windows and macOS always have a handler for mail addresses; a Linux desktop names its own
    // through xdg-mime, which answers nothing when none is set up.
    private static bool HasMailProgram()
    {
        if (!OperatingSystem.IsLinux()) return true;
        try
        {
            using var query = Process.Start(new ProcessStartInfo("xdg-mime", "query default x-scheme-handler/mailto")
            { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true });
            if (query is null) return false;
            var answer = query.StandardOutput.ReadToEndAsync();
            if (!query.WaitForExit(2000) || !answer.Wait(500))
            {
                try { query.Kill(); } catch (InvalidOperationException) { }
                return false;
            }
            return query.ExitCode == 0 && answer.Result.Trim().Length > 0;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            return false;
        }
    }
}

/// <summary>How the game ends itself; a host registers one, otherwise the process exits.</summary>
public sealed class TBApplicationQuit(Action quit)
{
    public void Quit() => quit();
}
