namespace Meldhall.Engine;

/// <summary>
/// Tunable values from outside the game: typed reads with defaults, an update notification and a
/// forced fetch. The game layers its compiled-in defaults over whatever a source lacks.
/// </summary>
public interface IRemoteSettingsSource
{
    bool TryGetInt(string key, out int value);
    bool TryGetFloat(string key, out float value);
    bool TryGetBool(string key, out bool value);
    bool TryGetString(string key, out string value);
    IReadOnlyCollection<string> Keys { get; }
    /// <summary>Raised (on the game loop) after the values were read anew.</summary>
    event Action? Updated;
    /// <summary>Reads the values again now; the update is raised when done.</summary>
    void ForceUpdate();
}

/// <summary>Settings held as text in memory; the base of the file source and the tests' fake.</summary>
public class MemoryRemoteSettingsSource : IRemoteSettingsSource
{
    protected readonly Dictionary<string, string> Values = new(StringComparer.Ordinal);

    public event Action? Updated;

    public IReadOnlyCollection<string> Keys => Values.Keys;

    public void Set(string key, string value) => Values[key] = value;
    public void Remove(string key) => Values.Remove(key);

    public bool TryGetInt(string key, out int value)
    {
        value = 0;
        return Values.TryGetValue(key, out var s) && int.TryParse(s, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out value);
    }

    public bool TryGetFloat(string key, out float value)
    {
        value = 0;
        return Values.TryGetValue(key, out var s) && float.TryParse(s, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out value);
    }

    public bool TryGetBool(string key, out bool value)
    {
        value = false;
        if (!Values.TryGetValue(key, out var s)) return false;
        if (bool.TryParse(s, out value)) return true;
        if (s == "1") { value = true; return true; }
        if (s == "0") { value = false; return true; }
        return false;
    }

    public bool TryGetString(string key, out string value)
    {
        if (Values.TryGetValue(key, out var s)) { value = s; return true; }
        value = "";
        return false;
    }

    public virtual void ForceUpdate() => RaiseUpdated();

    protected void RaiseUpdated() => Updated?.Invoke();

    /// <summary>
    /// Adds "key=value" lines to the values, a later line of a key winning; blank lines and lines
    /// starting with '#' are skipped, a line without a key is skipped with a warning naming <paramref name="origin"/>.
    /// </summary>
    protected void ReadLines(IEnumerable<string> lines, string origin)
    {
        var number = 0;
        foreach (var raw in lines)
        {
            number++;
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            var eq = line.IndexOf('=');
            if (eq <= 0) { Log.Warning($"Settings file {origin}: line {number} has no key=value"); continue; }
            Values[line[..eq].Trim()] = line[(eq + 1)..].Trim();
        }
    }
}

/// <summary>
/// Settings from a "key=value" text file (one per line, '#' starts a comment). A missing file is an
/// empty source; unreadable lines are skipped with a warning.
/// </summary>
public sealed class FileRemoteSettingsSource(string path) : MemoryRemoteSettingsSource
{
    public string FilePath { get; } = path;

    public override void ForceUpdate()
    {
        Values.Clear();
        if (File.Exists(FilePath)) ReadLines(File.ReadAllLines(FilePath), FilePath);
        RaiseUpdated();
    }
}
