namespace Meldhall.Server.Cluster;

/// <summary>A room grain's key: the game version and the room's name, so versions never meet.</summary>
public static class RoomKeys
{
    // Game versions are short and checked at Connect; the name may hold anything after the first separator.
    private const char Separator = '\u001f';

    public static string Of(string gameVersion, string name) => gameVersion + Separator + name;

    public static (string GameVersion, string Name) Split(string key)
    {
        var at = key.IndexOf(Separator);
        return (key[..at], key[(at + 1)..]);
    }
}
