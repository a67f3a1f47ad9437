using Meldhall.Engine;

namespace Meldhall.Desktop.Options;

/// <summary>
/// Keys the program presses by itself at given seconds after the start (`--key F1@2`), as a
/// scripted tap taps: a way to bring the game to a screen by the keyboard alone, for screenshots.
/// </summary>
public sealed class KeyScript
{
    private readonly List<(double At, Key Key)> presses;
    private int next;

    public KeyScript(IEnumerable<(double At, Key Key)> presses)
    {
        this.presses = new List<(double At, Key Key)>();
        // Inserted after every key due no later, so keys due at the same second keep the order given.
        // (A sort through Linq would compile its generic code for these tuples on every start.)
        foreach (var press in presses)
        {
            var at = this.presses.Count;
            while (at > 0 && this.presses[at - 1].At > press.At) at--;
            this.presses.Insert(at, press);
        }
    }

    public IReadOnlyList<(double At, Key Key)> Presses => presses;

    /// <summary>The names a key is given by on the command line (letters also in lower case).</summary>
    public static IReadOnlyList<string> Names { get; } = KeyNames();

    private static string[] KeyNames()
    {
        var names = new List<string>();
        foreach (var key in Enum.GetValues<Key>())
            names.Add(key switch { Key.Back => "Esc", Key.Question => "?", _ => key.ToString() });
        return names.ToArray();
    }

    /// <summary>Reads "KEY@SECONDS", the key by its name ("F1", "Enter", "S", "Esc", "?").</summary>
    public static bool TryParse(string text, out (double At, Key Key) press) => TryParse(text, out press, out _);

    /// <summary>As <see cref="TryParse(string, out (double At, Key Key))"/>; <paramref name="unknownName"/> is the key name when only it was wrong.</summary>
    public static bool TryParse(string text, out (double At, Key Key) press, out string? unknownName)
    {
        press = default;
        unknownName = null;
        if (!ScriptedTap.TryParse(text, out var parsed)) return false;
        if (!TryKey(parsed.ElementName, out var key))
        {
            unknownName = parsed.ElementName;
            return false;
        }
        press = (parsed.AtSeconds, key);
        return true;
    }

    private static bool TryKey(string name, out Key key)
    {
        switch (name)
        {
            case "?": key = Key.Question; return true;
            case "Esc" or "Escape" or "esc": key = Key.Back; return true;
        }
        return Enum.TryParse(name, true, out key) && Enum.IsDefined(key) && !int.TryParse(name, out _);
    }

    /// <summary>Hands every key that is due after <paramref name="elapsed"/> seconds to <paramref name="press"/>.</summary>
    public void Feed(double elapsed, Action<Key> press)
    {
        while (next < presses.Count && presses[next].At <= elapsed) press(presses[next++].Key);
    }
}
