namespace Meldhall.Engine;

/// <summary>Stored preferences: int, float and text values by key, kept until deleted.</summary>
public interface IPreferenceStore
{
    bool HasKey(string key);
    int GetInt(string key, int defaultValue = 0);
    float GetFloat(string key, float defaultValue = 0);
    string GetString(string key, string defaultValue = "");
    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    void SetString(string key, string value);
    void DeleteKey(string key);
    void DeleteAll();
    /// <summary>Writes what changed to lasting storage.</summary>
    void Save();
}

/// <summary>One stored value with its slot type; reading a slot as another type gives the default.</summary>
public readonly record struct PreferenceValue(PreferenceKind Kind, int Int, float Float, string? Text);

public enum PreferenceKind { Int, Float, String }

/// <summary>Preferences held in memory; the base of the file store.</summary>
public class MemoryPreferenceStore : IPreferenceStore
{
    protected readonly Dictionary<string, PreferenceValue> Values = new(StringComparer.Ordinal);
    protected readonly object Gate = new();

    public bool HasKey(string key) { lock (Gate) return Values.ContainsKey(key); }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (Gate) return Values.TryGetValue(key, out var v) && v.Kind == PreferenceKind.Int ? v.Int : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0)
    {
        lock (Gate) return Values.TryGetValue(key, out var v) && v.Kind == PreferenceKind.Float ? v.Float : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (Gate) return Values.TryGetValue(key, out var v) && v.Kind == PreferenceKind.String ? v.Text ?? defaultValue : defaultValue;
    }

    public void SetInt(string key, int value) => Put(key, new PreferenceValue(PreferenceKind.Int, value, 0, null));
    public void SetFloat(string key, float value) => Put(key, new PreferenceValue(PreferenceKind.Float, 0, value, null));
    public void SetString(string key, string value) => Put(key, new PreferenceValue(PreferenceKind.String, 0, 0, value ?? ""));

    public void DeleteKey(string key)
    {
        lock (Gate) { if (Values.Remove(key)) Changed(); }
    }

    public void DeleteAll()
    {
        lock (Gate) { Values.Clear(); Changed(); }
    }

    public virtual void Save() { }

    private void Put(string key, PreferenceValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate) { Values[key] = value; Changed(); }
    }

    /// <summary>Called under the lock after every change.</summary>
    protected virtual void Changed() { }

    public IReadOnlyDictionary<string, PreferenceValue> Snapshot() { lock (Gate) return new Dictionary<string, PreferenceValue>(Values); }
}

/// <summary>The current host's preference store.</summary>
public static class Preferences
{
    /// <summary>The host's store; a host that registered none keeps its values in memory, its own.</summary>
    public static IPreferenceStore Store =>
        Host.Current is { } h && h.Services.TryGet<IPreferenceStore>(out var s) ? s : PerHost.Get<MemoryPreferenceStore>();
}
