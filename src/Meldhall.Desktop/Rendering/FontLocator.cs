/*
 * Resolves the regular or bold face to one path by trying candidates in order and stopping at the
 * first that exists. Find checks plain files first and starts a process through AskFontconfig only
 * when they all miss, so the slow step is usually avoided. Nothing found is remembered between
 * calls, and null means every step came up empty.
 */
using System.Diagnostics;

namespace Meldhall.Desktop.Rendering;

/// <summary>
/// Finds a TrueType font: the copy shipped beside the program first (so a machine without DejaVu still
/// draws text), then the usual DejaVu places on the machine, then fontconfig.
/// </summary>
public static class FontLocator
{
    /// <summary>The folder of the program's own fonts, copied there by the build.</summary>
    public static string BundledFolder { get; } = Path.Combine(AppContext.BaseDirectory, "Fonts");

    /// <summary>
    /// Order is priority, and subfolders are not searched: truetype/dejavu needs its own entry
    /// beside truetype.
    /// </summary>
    private static readonly string[] Folders =
    {
        "/usr/share/fonts/truetype/dejavu",
        "/usr/share/fonts/TTF",
        "/usr/share/fonts/dejavu",
        "/usr/share/fonts/dejavu-sans-fonts",
        "/usr/share/fonts/truetype",
        "/usr/local/share/fonts",
        "/Library/Fonts",
        "C:\\Windows\\Fonts",
    };

    public static string? Find(bool bold, Func<string, bool>? exists = null, Func<string, string?>? fontconfig = null)
    {
        exists ??= File.Exists;
        fontconfig ??= AskFontconfig;
        var file = bold ? "DejaVuSans-Bold.ttf" : "DejaVuSans.ttf";
        var bundled = Path.Combine(BundledFolder, file);
        if (exists(bundled)) return bundled;
        foreach (var folder in Folders)
        {
            var path = Path.Combine(folder, file);
            if (exists(path)) return path;
        }
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (!string.IsNullOrEmpty(home))
        {
            var path = Path.Combine(home, ".local", "share", "fonts", file);
            if (exists(path)) return path;
        }
        foreach (var pattern in bold ? new[] { "DejaVu Sans:bold", "sans-serif:bold" } : new[] { "DejaVu Sans", "sans-serif" })
        {
            var found = fontconfig(pattern);
            // fc-match names its nearest match even when the family is not installed, so this may
            // be another typeface; an .otf or .ttc answer is passed over for the next pattern.
            if (!string.IsNullOrWhiteSpace(found) && found.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) && exists(found))
                return found;
        }
        return null;
    }

    private static string? AskFontconfig(string pattern)
    {
        try
        {
            using var process = Process.Start(new ProcessStartInfo("fc-match", new[] { "-f", "%{file}", pattern })
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            });
            if (process is null) return null;
            // Drained before the wait, since a child blocked on a full output pipe would not exit.
            var output = process.StandardOutput.ReadToEnd();
            return process.WaitForExit(3000) && process.ExitCode == 0 ? output.Trim() : null;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            // Process.Start throws Win32Exception where fc-match is not installed; null sends Find
            // on to its next pattern.
            return null;
        }
    }
}
