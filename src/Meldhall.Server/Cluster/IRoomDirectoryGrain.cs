namespace Meldhall.Server.Cluster;

/// <summary>The rooms of one game version (the grain's key) and the order they were created in.</summary>
public interface IRoomDirectoryGrain : IGrainWithStringKey
{
    /// <summary>Lists a new room and answers its place in the creation order.</summary>
    Task<long> Add(string name, DirectoryEntry entry);

    /// <summary>Whether a random join may land in the room changed; <paramref name="entry"/> keeps its sequence.</summary>
    Task Update(string name, DirectoryEntry entry);

    Task Remove(string name);

    /// <summary>Rooms a random join might enter, oldest first; each room checks again when entered.</summary>
    Task<string[]> Candidates(byte[]? filter);

    /// <summary>Those of <paramref name="names"/> that are still listed.</summary>
    Task<string[]> Listed(string[] names);
}
