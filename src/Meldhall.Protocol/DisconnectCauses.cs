namespace Meldhall.Protocol;

/// <summary>
/// Names of the reasons a connection to the room server ends. A client reports a lost
/// connection as "Cause: " followed by one of these.
/// </summary>
public static class DisconnectCauses
{
    /// <summary>No disconnect happened (the connection stands).</summary>
    public const string None = "None";

    /// <summary>The server could not be reached, or the first handshake failed.</summary>
    public const string ExceptionOnConnect = "ExceptionOnConnect";

    /// <summary>The connection broke with a transport error.</summary>
    public const string Exception = "Exception";

    /// <summary>Nothing was heard from the server for too long.</summary>
    public const string ServerTimeout = "ServerTimeout";

    /// <summary>The server heard nothing from this client for too long and dropped it.</summary>
    public const string ClientTimeout = "ClientTimeout";

    /// <summary>The server closed the connection (shutdown, or another connection took over this player's seat).</summary>
    public const string DisconnectByServerLogic = "DisconnectByServerLogic";

    /// <summary>The client closed the connection itself.</summary>
    public const string DisconnectByClientLogic = "DisconnectByClientLogic";
}
