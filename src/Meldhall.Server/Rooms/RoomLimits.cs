namespace Meldhall.Server.Rooms;

/// <summary>
/// What one client may ask of the room server, read from the "Rooms" section of the configuration
/// (for example <c>--Rooms:EventsPerSecond=100</c>). A count of 0 turns its limit off. Each refusal
/// answers its own <see cref="Protocol.RoomReturnCodes"/> value.
/// </summary>
public sealed class RoomLimits
{
    public const string Section = "Rooms";

    /// <summary>A connection that has not called Connect by then is closed; it would only hold a socket.</summary>
    public int ConnectTimeoutSeconds { get; set; } = 5;

    /// <summary>Rooms one connection may create within a minute (RoomCreationLimited).</summary>
    public int RoomsCreatedPerMinute { get; set; } = 10;

    /// <summary>Rooms created by one connection that may exist at once, empty ones kept for their time to live included (TooManyOpenRooms).</summary>
    public int OpenRoomsPerConnection { get; set; } = 5;

    /// <summary>Rooms all connections of one client address together may create within a minute (RoomCreationLimited).</summary>
    public int RoomsCreatedPerAddressPerMinute { get; set; } = 30;

    /// <summary>Rooms created from one client address that may exist at once (TooManyOpenRooms).</summary>
    public int OpenRoomsPerAddress { get; set; } = 20;

    /// <summary>Joins and rejoins by name or code that may fail for one connection within a minute (JoinAttemptsLimited).</summary>
    public int FailedJoinsPerMinute { get; set; } = 10;

    /// <summary>The same for every connection from one client address together, so that connecting again does not start the count afresh.</summary>
    public int FailedJoinsPerAddressPerMinute { get; set; } = 30;

    /// <summary>
    /// The same for one player id, on whatever connections and addresses it tries from; only for
    /// connections that proved no account, since a client picks its player id itself.
    /// </summary>
    public int FailedJoinsPerPlayerPerMinute { get; set; } = 10;

    /// <summary>The same for one signed-in account, on every connection that proved it with its session token.</summary>
    public int FailedJoinsPerAccountPerMinute { get; set; } = 10;

    /// <summary>Events one connection may raise per second, in bursts of up to two seconds' worth (EventRateLimited).</summary>
    public int EventsPerSecond { get; set; } = 50;

    /// <summary>Encoded size of a room's custom properties (PropertiesTooLarge).</summary>
    public int MaxRoomPropertiesBytes { get; set; } = 4096;

    /// <summary>Encoded size of one member's custom properties (PropertiesTooLarge).</summary>
    public int MaxPlayerPropertiesBytes { get; set; } = 4096;

    /// <summary>Longer empty-room and player times to live are cut to this, so no room outlives its players by days.</summary>
    public int MaxTimeToLiveSeconds { get; set; } = 600;

    public int MaxTimeToLiveMilliseconds => (int)Math.Min(MaxTimeToLiveSeconds * 1000L, int.MaxValue);

    /// <summary>Throws <see cref="ArgumentException"/> naming the first setting out of range.</summary>
    public RoomLimits Validated()
    {
        (string Name, int Value, int Min)[] checks =
        [
            (nameof(ConnectTimeoutSeconds), ConnectTimeoutSeconds, 1),
            (nameof(RoomsCreatedPerMinute), RoomsCreatedPerMinute, 0),
            (nameof(OpenRoomsPerConnection), OpenRoomsPerConnection, 0),
            (nameof(FailedJoinsPerMinute), FailedJoinsPerMinute, 0),
            (nameof(FailedJoinsPerAddressPerMinute), FailedJoinsPerAddressPerMinute, 0),
            (nameof(FailedJoinsPerPlayerPerMinute), FailedJoinsPerPlayerPerMinute, 0),
            (nameof(FailedJoinsPerAccountPerMinute), FailedJoinsPerAccountPerMinute, 0),
            (nameof(RoomsCreatedPerAddressPerMinute), RoomsCreatedPerAddressPerMinute, 0),
            (nameof(OpenRoomsPerAddress), OpenRoomsPerAddress, 0),
            (nameof(EventsPerSecond), EventsPerSecond, 0),
            (nameof(MaxRoomPropertiesBytes), MaxRoomPropertiesBytes, 64),
            (nameof(MaxPlayerPropertiesBytes), MaxPlayerPropertiesBytes, 64),
            (nameof(MaxTimeToLiveSeconds), MaxTimeToLiveSeconds, 0),
        ];
        foreach (var (name, value, min) in checks)
        {
            if (value < min)
            {
                throw new ArgumentException($"{Section}:{name} must be at least {min}, not {value}.");
            }
        }

        return this;
    }

    public static RoomLimits FromConfiguration(IConfiguration configuration)
    {
        var limits = new RoomLimits();
        configuration.GetSection(Section).Bind(limits);
        return limits.Validated();
    }
}
