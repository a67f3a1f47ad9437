namespace Meldhall.Server.Cluster;

/// <summary>The settings a room is created with, already checked and with its times to live capped.</summary>
[GenerateSerializer]
public sealed class NewRoom
{
    [Id(0)] public byte MaxPlayers { get; set; }

    [Id(1)] public bool IsOpen { get; set; }

    [Id(2)] public bool IsVisible { get; set; }

    [Id(3)] public int EmptyRoomTtl { get; set; }

    [Id(4)] public int PlayerTtl { get; set; }

    [Id(5)] public byte[] Properties { get; set; } = [];

    /// <summary>The private code the node claimed for the room, or null.</summary>
    [Id(6)] public int? Code { get; set; }
}
