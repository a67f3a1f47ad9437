namespace Meldhall.Server.Cluster;

/// <summary>The stored private codes of one game version: code to the name of the room that holds it.</summary>
[GenerateSerializer]
public sealed class RoomCodeState
{
    [Id(0)] public Dictionary<int, string> Rooms { get; set; } = [];
}
