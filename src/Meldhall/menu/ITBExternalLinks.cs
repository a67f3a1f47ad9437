using System.Diagnostics;
using Meldhall.Engine;

namespace TBController;

/// <summary>Opens addresses outside the game (the store page, mail, social pages).</summary>
public interface ITBExternalLinks
{
    void Open(string url);
}

/// <summary>Hands the address to the desktop's default opener; a machine without one logs and goes on.</summary>
public sealed class TBSystemLinks : ITBExternalLinks
{
    public void Open(string url)
    {
        if (string.IsNullOrEmpty(url)) return;
        Log.Info("Opening " + url);
        try
        {
            var opener = OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
            using var process = Process.Start(new ProcessStartInfo(opener, url) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true });
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warning("Could not open " + url + ": " + ex.Message);
        }
    }
}

/// <summary>How the game ends itself; a host registers one, otherwise the process exits.</summary>
public sealed class TBApplicationQuit(Action quit)
{
    public void Quit() => quit();
}
