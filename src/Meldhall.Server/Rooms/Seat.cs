using System.Security.Cryptography;
using System.Text;
using Meldhall.Protocol;

namespace Meldhall.Server.Rooms;

/// <summary>
/// One player's place in a room. It outlives the player's connection while the room's player
/// time to live keeps it, so a player who dropped out comes back under the same actor number.
/// Guarded by the room's gate.
/// </summary>
public sealed class Seat(int actorNumber, string playerId, string nickname, PropertyTable properties)
{
    public int ActorNumber { get; } = actorNumber;

    public string PlayerId { get; } = playerId;

    /// <summary>
    /// Handed to the seat's own connection only. Every member sees which seats exist and who sits
    /// in them, so coming back to a seat needs something nobody else was ever shown.
    /// </summary>
    public string RejoinSecret { get; } = NewRejoinSecret();

    public string Nickname { get; set; } = nickname;

    public PropertyTable Properties { get; set; } = properties;

    /// <summary>The connection in the seat, or null while the seat is inactive.</summary>
    public string? ConnectionId { get; private set; }

    /// <summary>The way to that connection, made once per binding so that a relay only writes to it.</summary>
    public IRoomClient? Client { get; private set; }

    public bool IsActive => ConnectionId is not null;

    public void Bind(string connectionId, IRoomClient client)
    {
        ConnectionId = connectionId;
        Client = client;
    }

    public void Unbind()
    {
        ConnectionId = null;
        Client = null;
    }

    /// <summary>Runs out the seat of a player who dropped out; null while active.</summary>
    public ITimer? ExpiryTimer { get; set; }

    /// <summary>Counts drops, so a timer of an earlier drop never expires a later one.</summary>
    public int DropCount { get; set; }

    /// <summary>Whether <paramref name="secret"/> is this seat's rejoin secret, compared in constant time.</summary>
    public bool IsRejoinedWith(string? secret) => SecretsMatch(secret, RejoinSecret);

    public static string NewRejoinSecret() => Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));

    /// <summary>Whether <paramref name="given"/> is the seat's secret <paramref name="secret"/>, compared in constant time.</summary>
    public static bool SecretsMatch(string? given, string secret) =>
        given is not null
        && CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(given), Encoding.ASCII.GetBytes(secret));

    /// <summary>The seat as <paramref name="viewer"/> sees it (null: any other member): its player id only when the viewer is the seat itself.</summary>
    public RoomMemberInfo ToInfo(Seat? viewer) =>
        new(ActorNumber, viewer == this ? PlayerId : string.Empty, Nickname, PropertyTableCodec.Encode(Properties), !IsActive);
}
