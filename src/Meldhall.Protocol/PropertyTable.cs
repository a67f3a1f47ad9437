using System.Collections;
using System.Diagnostics.CodeAnalysis;

namespace Meldhall.Protocol;

/// <summary>
/// The content of every network event and of room and player properties: string keys,
/// values that are <see cref="int"/>, <see cref="bool"/>, <see cref="string"/>,
/// <c>int[]</c>, <c>string[]</c> (no null elements), a nested <see cref="PropertyTable"/>,
/// or null. Other value types are refused when they are stored, so every table that
/// exists can be encoded (size limits aside).
/// </summary>
public sealed class PropertyTable : IDictionary<string, object?>, IReadOnlyDictionary<string, object?>
{
    private readonly Dictionary<string, object?> entries;

    public PropertyTable()
    {
        entries = new Dictionary<string, object?>(StringComparer.Ordinal);
    }

    public PropertyTable(int capacity)
    {
        entries = new Dictionary<string, object?>(capacity, StringComparer.Ordinal);
    }

    public int Count => entries.Count;

    public bool IsReadOnly => false;

    public ICollection<string> Keys => entries.Keys;

    public ICollection<object?> Values => entries.Values;

    IEnumerable<string> IReadOnlyDictionary<string, object?>.Keys => entries.Keys;

    IEnumerable<object?> IReadOnlyDictionary<string, object?>.Values => entries.Values;

    public object? this[string key]
    {
        get => entries[key];
        set => entries[key] = Checked(value);
    }

    /// <summary>Whether a value may be stored in a table.</summary>
    public static bool IsSupportedValue(object? value) => value switch
    {
        null or int or bool or string or int[] or PropertyTable => true,
        string[] strings => Array.TrueForAll(strings, s => s is not null),
        _ => false,
    };

    public void Add(string key, object? value) => entries.Add(key, Checked(value));

    public void Add(KeyValuePair<string, object?> item) => Add(item.Key, item.Value);

    public bool ContainsKey(string key) => entries.ContainsKey(key);

    public bool Remove(string key) => entries.Remove(key);

    public bool TryGetValue(string key, [MaybeNullWhen(false)] out object? value) =>
        entries.TryGetValue(key, out value);

    /// <summary>The value under <paramref name="key"/> when it is present and of type <typeparamref name="T"/>.</summary>
    public bool TryGet<T>(string key, [MaybeNullWhen(false)] out T value)
    {
        if (entries.TryGetValue(key, out var raw) && raw is T typed)
        {
            value = typed;
            return true;
        }

        value = default;
        return false;
    }

    public void Clear() => entries.Clear();

    /// <summary>
    /// Merges <paramref name="changes"/> into this table the way room and player properties
    /// are updated: every key present in the changes is replaced (a null value is stored as
    /// null, not removed), every other key is kept. Values are copied deeply, so later edits
    /// of <paramref name="changes"/> do not leak in.
    /// </summary>
    public void Merge(PropertyTable changes)
    {
        ArgumentNullException.ThrowIfNull(changes);
        foreach (var (key, value) in changes.entries)
        {
            entries[key] = CloneValue(value, 1);
        }
    }

    /// <summary>A deep copy: arrays and nested tables are copied too.</summary>
    public PropertyTable Clone() => Clone(1);

    // A table can be made to contain itself; the depth guard turns that into an exception
    // instead of a stack overflow.
    private const int MaxCloneDepth = 64;

    private PropertyTable Clone(int depth)
    {
        if (depth > MaxCloneDepth)
        {
            throw new InvalidOperationException("Property table nested too deeply to copy (does it contain itself?).");
        }

        var copy = new PropertyTable(entries.Count);
        foreach (var (key, value) in entries)
        {
            copy.entries[key] = CloneValue(value, depth);
        }

        return copy;
    }

    /// <summary>
    /// Whether two tables hold the same keys with equal values, comparing arrays element by
    /// element and nested tables the same way. Key order does not matter.
    /// </summary>
    public static bool ContentEquals(PropertyTable? left, PropertyTable? right)
    {
        if (ReferenceEquals(left, right))
        {
            return true;
        }

        if (left is null || right is null || left.Count != right.Count)
        {
            return false;
        }

        foreach (var (key, value) in left.entries)
        {
            if (!right.entries.TryGetValue(key, out var other) || !ValueEquals(value, other))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Equality of two stored values, with the rules of <see cref="ContentEquals"/>.</summary>
    public static bool ValueEquals(object? left, object? right) => (left, right) switch
    {
        (null, null) => true,
        (int a, int b) => a == b,
        (bool a, bool b) => a == b,
        (string a, string b) => string.Equals(a, b, StringComparison.Ordinal),
        (int[] a, int[] b) => a.AsSpan().SequenceEqual(b),
        (string[] a, string[] b) => a.AsSpan().SequenceEqual(b),
        (PropertyTable a, PropertyTable b) => ContentEquals(a, b),
        _ => false,
    };

    public IEnumerator<KeyValuePair<string, object?>> GetEnumerator() => entries.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    bool ICollection<KeyValuePair<string, object?>>.Contains(KeyValuePair<string, object?> item) =>
        entries.TryGetValue(item.Key, out var value) && ValueEquals(value, item.Value);

    void ICollection<KeyValuePair<string, object?>>.CopyTo(KeyValuePair<string, object?>[] array, int arrayIndex) =>
        ((ICollection<KeyValuePair<string, object?>>)entries).CopyTo(array, arrayIndex);

    bool ICollection<KeyValuePair<string, object?>>.Remove(KeyValuePair<string, object?> item) =>
        ((ICollection<KeyValuePair<string, object?>>)this).Contains(item) && entries.Remove(item.Key);

    public override string ToString() =>
        "{" + string.Join(", ", entries.Select(e => e.Key + "=" + Describe(e.Value))) + "}";

    private static string Describe(object? value) => value switch
    {
        null => "null",
        string s => "\"" + s + "\"",
        bool b => b ? "true" : "false",
        int[] ints => "[" + string.Join(",", ints) + "]",
        string[] strings => "[" + string.Join(",", strings.Select(s => "\"" + s + "\"")) + "]",
        _ => value.ToString() ?? string.Empty,
    };

    private static object? Checked(object? value)
    {
        if (!IsSupportedValue(value))
        {
            throw new ArgumentException(
                "A property table holds int, bool, string, int[], string[] without nulls, PropertyTable or null; got "
                + value!.GetType().Name + ".",
                nameof(value));
        }

        return value;
    }

    private static object? CloneValue(object? value, int depth) => value switch
    {
        int[] ints => (int[])ints.Clone(),
        string[] strings => (string[])strings.Clone(),
        PropertyTable table => table.Clone(depth + 1),
        _ => value,
    };
}
