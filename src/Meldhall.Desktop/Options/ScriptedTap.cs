using System.Globalization;

namespace Meldhall.Desktop.Options;

/// <summary>
/// A tap the program makes by itself, for screenshots of states a player reaches by play: the
/// first active element called <see cref="ElementName"/> is tapped in its middle through the same
/// input queue the window's mouse feeds, once <see cref="AtSeconds"/> have passed since start.
/// </summary>
public sealed record ScriptedTap(string ElementName, double AtSeconds)
{
    public static bool TryParse(string text, out ScriptedTap tap)
    {
        tap = null!;
        var at = text.LastIndexOf('@');
        if (at <= 0) return false;
        var name = text[..at].Trim();
        if (name.Length == 0 ||
            !double.TryParse(text[(at + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) ||
            double.IsNaN(seconds) || seconds < 0 || seconds > 3600) return false;
        tap = new ScriptedTap(name, seconds);
        return true;
    }
}
