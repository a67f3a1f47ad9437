namespace Meldhall.Server.Cluster;

/// <summary>The stored room directory of one game version.</summary>
[GenerateSerializer]
public sealed class RoomDirectoryState
{
    [Id(0)] public Dictionary<string, DirectoryEntry> Rooms { get; set; } = [];

    [Id(1)] public long LastSequence { get; set; }
}
