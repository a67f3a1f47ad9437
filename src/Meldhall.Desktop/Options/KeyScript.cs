using System.Globalization;
using Meldhall.Engine;

namespace Meldhall.Desktop.Options;

/// <summary>
/// Keys pressed at given seconds after the start, as "3:F1,4.5:Enter": a way to bring the game to a
/// screen by the keyboard alone, for screenshots without a hand on the keyboard.
/// </summary>
public sealed class KeyScript
{
    private readonly List<(double At, Key Key)> presses;
    private int next;

    private KeyScript(List<(double, Key)> presses) => this.presses = presses;

    public IReadOnlyList<(double At, Key Key)> Presses => presses;

    /// <summary>Reads "SECONDS:KEY" pairs joined by commas; null with a reason when one is not.</summary>
    public static KeyScript? Parse(string text, out string? error)
    {
        error = null;
        var list = new List<(double, Key)>();
        foreach (var piece in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var colon = piece.IndexOf(':');
            if (colon <= 0 || !double.TryParse(piece[..colon], NumberStyles.Float, CultureInfo.InvariantCulture, out var at) || at < 0 ||
                !TryKey(piece[(colon + 1)..], out var key))
            {
                error = $"--keys wants SECONDS:KEY pairs such as 3:F1,4:Enter, not '{piece}'";
                return null;
            }
            list.Add((at, key));
        }
        list.Sort((a, b) => a.Item1.CompareTo(b.Item1));
        return new KeyScript(list);
    }

    private static bool TryKey(string name, out Key key)
    {
        switch (name)
        {
            case "?": key = Key.Question; return true;
            case "Esc" or "Escape" or "esc": key = Key.Back; return true;
        }
        return Enum.TryParse(name, true, out key) && Enum.IsDefined(key);
    }

    /// <summary>Hands every key that is due after <paramref name="elapsed"/> seconds to <paramref name="press"/>.</summary>
    public void Feed(double elapsed, Action<Key> press)
    {
        while (next < presses.Count && presses[next].At <= elapsed) press(presses[next++].Key);
    }
}
