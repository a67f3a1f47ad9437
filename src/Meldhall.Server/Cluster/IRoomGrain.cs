namespace Meldhall.Server.Cluster;

/// <summary>
/// One room, keyed by game version and name (<see cref="RoomKeys"/>). Orleans runs one call of a
/// grain at a time, which is the room's gate: every change and the callbacks it causes happen in
/// one order, wherever the members are connected.
/// </summary>
public interface IRoomGrain : IGrainWithStringKey
{
    Task<GrainReply> Create(GrainCaller caller, NewRoom settings);

    Task<GrainReply> Join(GrainCaller caller);

    /// <summary>A random join: enters only when the room takes random joins, has no seat of the player and matches the filter.</summary>
    Task<GrainReply> JoinRandom(GrainCaller caller, byte[]? filter);

    /// <summary>Takes the seat back and hands it the kept events after <paramref name="lastEventSequence"/>.</summary>
    Task<GrainReply> Rejoin(GrainCaller caller, string? rejoinSecret, long lastEventSequence);

    Task<GrainReply> Leave(string connectionId, bool becomeInactive);

    /// <summary>The connection is gone: its seat is kept inactive when the room allows it.</summary>
    Task Disconnected(string connectionId);

    Task<bool> Seats(string connectionId);

    Task<bool> Exists();

    Task<GrainReply> SetNickname(string connectionId, string nickname);

    Task<GrainReply> SetPlayerProperties(string connectionId, byte[] changes);

    Task<GrainReply> SetRoomProperties(string connectionId, byte[] changes);

    Task<GrainReply> Update(string connectionId, RoomChange change);

    // The content is never changed once received: the grain may share it instead of copying it.
    // The call number counts the connection's events, so a call tried again is not relayed twice.
    Task<GrainReply> RaiseEvent(string connectionId, long call, byte code, [Immutable] byte[] content, byte receivers, [Immutable] int[]? targetActors);

    Task ExpireSeat(int actorNumber, int drop);

    Task RemoveIfStillEmpty(int emptyCount);
}
