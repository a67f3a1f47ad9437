namespace Meldhall.Server.Cluster;

/// <summary>An event a seat was sent, kept in the room's stored state for a rejoin (see <see cref="RoomGrainState.Kept"/>).</summary>
[GenerateSerializer]
public sealed class KeptEvent
{
    [Id(0)] public byte Code { get; set; }

    [Id(1)] public byte[] Content { get; set; } = [];

    [Id(2)] public int SenderActorNumber { get; set; }

    [Id(3)] public long ServerTime { get; set; }

    [Id(4)] public long Sequence { get; set; }
}
