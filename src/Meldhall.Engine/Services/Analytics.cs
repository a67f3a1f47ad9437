using System.Text.Json;

namespace Meldhall.Engine;

/// <summary>Where custom analytics events go: a name and a table of values.</summary>
public interface IAnalyticsSink
{
    void Send(string eventName, IReadOnlyDictionary<string, object?> values);
}

/// <summary>Keeps events in memory, for tests.</summary>
public sealed class MemoryAnalyticsSink : IAnalyticsSink
{
    private readonly List<(string Name, Dictionary<string, object?> Values)> events = new();
    public IReadOnlyList<(string Name, Dictionary<string, object?> Values)> Events => events;
    public void Send(string eventName, IReadOnlyDictionary<string, object?> values) =>
        events.Add((eventName, new Dictionary<string, object?>(values)));
}

/// <summary>
/// Appends each event as one JSON line ({"time":…,"name":…,"values":{…}}) to a file. Lines that
/// cannot be written (a read-only or full disk) wait in memory, up to <see cref="MaximumWaiting"/>,
/// and go out ahead of the next event once the file takes them; the failure is reported to the
/// <see cref="StorageHealth"/>.
/// </summary>
public sealed class JsonLinesAnalyticsSink(string path, IClock clock, StorageHealth? health = null) : IAnalyticsSink
{
    public const int MaximumWaiting = 1000;
    private readonly object gate = new();
    private readonly Queue<string> waiting = new();
    public string FilePath { get; } = path;

    /// <summary>Lines kept in memory because the file would not take them.</summary>
    public int Waiting { get { lock (gate) return waiting.Count; } }

    public void Send(string eventName, IReadOnlyDictionary<string, object?> values)
    {
        var line = JsonSerializer.Serialize(new Dictionary<string, object?>
        {
            ["time"] = clock.UtcNow.ToString("O"),
            ["name"] = eventName,
            ["values"] = values,
        });
        lock (gate)
        {
            // The oldest lines give way when the disk stays unusable for long.
            if (waiting.Count >= MaximumWaiting) waiting.Dequeue();
            waiting.Enqueue(line + "\n");
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(FilePath))!);
                File.AppendAllText(FilePath, string.Concat(waiting));
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                (health ?? StorageHealth.Current)?.Failed(FilePath, ex);
                return;
            }
            waiting.Clear();
        }
        (health ?? StorageHealth.Current)?.Written(FilePath);
    }
}
