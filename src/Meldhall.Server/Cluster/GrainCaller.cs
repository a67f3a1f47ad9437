namespace Meldhall.Server.Cluster;

/// <summary>Who enters a room: the parts of a node's session that a room grain needs.</summary>
[GenerateSerializer]
public sealed class GrainCaller
{
    [Id(0)] public string ConnectionId { get; set; } = string.Empty;

    [Id(1)] public string PlayerId { get; set; } = string.Empty;

    [Id(2)] public string Nickname { get; set; } = string.Empty;

    /// <summary>The player's custom properties, encoded; they become the new seat's.</summary>
    [Id(3)] public byte[] Properties { get; set; } = [];
}
