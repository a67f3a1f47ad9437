using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Meldhall.Engine;

/// <summary>
/// Preferences in one JSON file. Every save writes a temporary file, flushes it to disk and renames
/// it over the old one, so a crash leaves either the old or the new file, never half of one. A file
/// that cannot be read is moved aside (".damaged-…") and the store starts empty with a warning.
/// A save that fails (a read-only, full or removed folder) keeps every value in memory, is reported
/// to the <see cref="StorageHealth"/>, and is tried again with the next change or save; the file on
/// disk keeps what was saved before.
/// </summary>
public sealed class FilePreferenceStore : MemoryPreferenceStore
{
    private readonly string path;
    private readonly StorageHealth? health;
    private bool dirty;

    public FilePreferenceStore(string path, ILogSink? log = null, StorageHealth? health = null)
    {
        this.path = Path.GetFullPath(path);
        this.health = health;
        Load(log);
    }

    /// <summary>Whether some change is not on disk yet (its save failed, or saving waits for <see cref="Save"/>).</summary>
    public bool HasUnsavedChanges { get { lock (Gate) return dirty; } }

    public string FilePath => path;
    /// <summary>Saves after every change when true; otherwise only on <see cref="Save"/>.</summary>
    public bool AutoSave { get; set; } = true;

    protected override void Changed()
    {
        dirty = true;
        if (AutoSave) WriteLocked();
    }

    public override void Save()
    {
        lock (Gate) { if (dirty) WriteLocked(); }
    }

    private void Load(ILogSink? log)
    {
        if (!File.Exists(path)) return;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException("the file is not an object");
            foreach (var entry in doc.RootElement.EnumerateObject())
            {
                var v = entry.Value;
                var type = v.GetProperty("t").GetString();
                Values[entry.Name] = type switch
                {
                    "i" => new PreferenceValue(PreferenceKind.Int, v.GetProperty("v").GetInt32(), 0, null),
                    "f" => new PreferenceValue(PreferenceKind.Float, 0, float.Parse(v.GetProperty("v").GetString() ?? throw new FormatException("a float slot holds null"), CultureInfo.InvariantCulture), null),
                    "s" => new PreferenceValue(PreferenceKind.String, 0, 0, v.GetProperty("v").GetString() ?? ""),
                    _ => throw new FormatException($"unknown slot type '{type}'"),
                };
            }
        }
        catch (Exception ex) when (ex is JsonException or FormatException or KeyNotFoundException or InvalidOperationException or OverflowException or IOException)
        {
            Values.Clear();
            var aside = $"{path}.damaged-{DateTime.UtcNow:yyyyMMddHHmmss}";
            try { File.Move(path, aside, overwrite: true); } catch (IOException) { }
            var message = $"Preferences file {path} could not be read ({ex.Message}); kept aside as {aside}, starting with defaults";
            (log ?? (ILogSink?)Host.Current?.LogSink ?? new ConsoleLogSink()).Write(LogLevel.Warning, message);
        }
    }

    private void WriteLocked()
    {
        var temp = path + ".tmp";
        try
        {
            WriteFile(temp);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(temp); } catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException) { }
            (health ?? StorageHealth.Current)?.Failed(path, ex);
            return;
        }
        dirty = false;
        (health ?? StorageHealth.Current)?.Written(path);
    }

    private void WriteFile(string temp)
    {
        var dir = Path.GetDirectoryName(path)!;
        Directory.CreateDirectory(dir);
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            foreach (var (key, value) in Values.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                w.WriteStartObject(key);
                switch (value.Kind)
                {
                    case PreferenceKind.Int: w.WriteString("t", "i"); w.WriteNumber("v", value.Int); break;
                    // Floats are kept as round-trip text so no value changes on the way to disk.
                    case PreferenceKind.Float: w.WriteString("t", "f"); w.WriteString("v", value.Float.ToString("R", CultureInfo.InvariantCulture)); break;
                    default: w.WriteString("t", "s"); w.WriteString("v", value.Text); break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        using (var f = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            buffer.Position = 0;
            buffer.CopyTo(f);
            f.Flush(flushToDisk: true);
        }
        File.Move(temp, path, overwrite: true);
    }
}
