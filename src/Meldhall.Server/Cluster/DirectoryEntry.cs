namespace Meldhall.Server.Cluster;

/// <summary>What the room directory knows of a room, enough to pick candidates for a random join.</summary>
[GenerateSerializer]
public sealed class DirectoryEntry
{
    /// <summary>The room's place in the creation order; random joins fill older rooms first.</summary>
    [Id(0)] public long Sequence { get; set; }

    /// <summary>Open, visible and with a free seat.</summary>
    [Id(1)] public bool TakesRandomJoins { get; set; }

    /// <summary>The room's custom properties, encoded, for the filter.</summary>
    [Id(2)] public byte[] Properties { get; set; } = [];
}
