/*
 * Keeps sessions in a concurrent dictionary keyed by their connection id, so callers on different
 * threads need no lock.
 */
using System.Collections.Concurrent;

namespace Meldhall.Server.Rooms;

/// <summary>The connected sessions of this server, by connection id.</summary>
public sealed class SessionRegistry
{
    private readonly ConcurrentDictionary<string, PlayerSession> sessions = new();

    public bool TryAdd(PlayerSession session) => sessions.TryAdd(session.ConnectionId, session);

    public PlayerSession? Find(string connectionId) =>
        sessions.TryGetValue(connectionId, out var session) ? session : null;

    /// <summary>
    /// Removal is atomic: when two calls race for one id, only one gets the session.
    /// </summary>
    public PlayerSession? Remove(string connectionId) =>
        sessions.TryRemove(connectionId, out var session) ? session : null;
}
