namespace Meldhall.Server.Cluster;

/// <summary>Changes of a room's settings by its master; a null field stays as it is.</summary>
[GenerateSerializer]
public sealed class RoomChange
{
    [Id(0)] public byte? MaxPlayers { get; set; }

    [Id(1)] public bool? IsOpen { get; set; }

    [Id(2)] public bool? IsVisible { get; set; }

    [Id(3)] public int? EmptyRoomTtl { get; set; }

    [Id(4)] public int? PlayerTtl { get; set; }
}
