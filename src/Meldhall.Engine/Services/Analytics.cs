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

/// <summary>Appends each event as one JSON line ({"time":…,"name":…,"values":{…}}) to a file.</summary>
public sealed class JsonLinesAnalyticsSink(string path, IClock clock) : IAnalyticsSink
{
    private readonly object gate = new();
    public string FilePath { get; } = path;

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
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(FilePath))!);
            File.AppendAllText(FilePath, line + "\n");
        }
    }
}
