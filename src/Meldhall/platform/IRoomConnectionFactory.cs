namespace TBNetwork;

/// <summary>
/// Makes the connection the session layer uses. A host registers one in its services to put
/// a fake (or a differently configured client) in place of the shipped SignalR connection.
/// </summary>
public interface IRoomConnectionFactory
{
    /// <param name="address">The server's base address; the room hub is under it.</param>
    /// <param name="toGameLoop">Queues an action onto the game loop; callable from any thread.</param>
    IRoomConnection Create(Uri address, Action<Action> toGameLoop);
}
