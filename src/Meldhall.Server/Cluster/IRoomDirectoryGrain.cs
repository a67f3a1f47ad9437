namespace Meldhall.Server.Cluster;

/// <summary>
/// The rooms of one game version (the grain's key) that a random join could enter now, and the
/// order rooms were created in. A room that is full, closed or hidden is not listed, so the list
/// stays as short as the rooms waiting for players, whatever the number of tables in play.
/// </summary>
public interface IRoomDirectoryGrain : IGrainWithStringKey
{
    /// <summary>A new room's place in the creation order.</summary>
    Task<long> NextSequence();

    /// <summary>What a random join would find in the room now: listed when it takes random joins, dropped otherwise.</summary>
    Task Update(string name, DirectoryEntry entry);

    Task Remove(string name);

    /// <summary>Rooms a random join might enter, oldest first; each room checks again when entered.</summary>
    Task<string[]> Candidates(byte[]? filter);

}
