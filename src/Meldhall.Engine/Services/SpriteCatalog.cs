using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;

namespace Meldhall.Engine;

/// <summary>
/// Pictures that arrive while the game runs (downloaded profile pictures), as encoded PNG bytes under
/// a sprite name; the renderer turns them into textures when it meets the name.
/// </summary>
public sealed class SpriteCatalog
{
    private readonly ConcurrentDictionary<string, byte[]> encoded = new(StringComparer.Ordinal);
    private int version;

    public int Version => version;

    public void Register(string name, byte[] png)
    {
        encoded[name] = png;
        Interlocked.Increment(ref version);
    }

    public bool TryGetEncoded(string name, [NotNullWhen(true)] out byte[]? png) => encoded.TryGetValue(name, out png);

    public bool Contains(string name) => encoded.ContainsKey(name);
}
