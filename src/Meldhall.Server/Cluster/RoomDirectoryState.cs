namespace Meldhall.Server.Cluster;

/// <summary>
/// The header of the stored room directory of one game version. The listed rooms themselves are
/// kept one record per slot (<see cref="RoomDirectorySlot"/>), so a change to one room writes only
/// that room; this header changes only when the slots or the reserved creation order run out.
/// </summary>
[GenerateSerializer]
public sealed class RoomDirectoryState
{
    /// <summary>
    /// Rooms as an earlier server kept them, all in this one record. Moved into slots when the
    /// directory starts, then left empty.
    /// </summary>
    [Id(0)] public Dictionary<string, DirectoryEntry> Rooms { get; set; } = [];

    /// <summary>The highest creation-order number that may have been handed out.</summary>
    [Id(1)] public long LastSequence { get; set; }

    /// <summary>Slots 0 to this number less one may hold a listed room; none above.</summary>
    [Id(2)] public int SlotCount { get; set; }
}

/// <summary>One stored slot of the room directory: a listed room, or nothing when the slot is free.</summary>
[GenerateSerializer]
public sealed class RoomDirectorySlot
{
    [Id(0)] public string? Name { get; set; }

    [Id(1)] public DirectoryEntry? Entry { get; set; }
}
