namespace Meldhall.Server.Rooms;

/// <summary>
/// Tells a failure of the rooms' storage or backplane (Redis gone, paused or restarting) from a
/// fault of the server's own: the first is answered with <see cref="Protocol.RoomReturnCodes.RoomsUnavailable"/>,
/// so a client knows to try again shortly, and logged without a stack trace.
/// </summary>
public static class StorageFaults
{
    public static bool IsUnavailable(Exception error)
    {
        for (var current = error; current is not null; current = current.InnerException)
        {
            if (current is AggregateException { InnerExceptions: var all } && all.Any(IsUnavailable))
            {
                return true;
            }

            var type = current.GetType().FullName ?? string.Empty;
            // A grain's failure comes back as a stand-in when its type does not travel; it keeps the name.
            var carried = current.GetType().GetProperty("ExceptionType")?.GetValue(current) as string ?? string.Empty;
            if (type.StartsWith("StackExchange.Redis.", StringComparison.Ordinal) || type.Contains("Redis", StringComparison.Ordinal)
                || carried.Contains("Redis", StringComparison.Ordinal)
                || type.EndsWith(".InconsistentStateException", StringComparison.Ordinal)
                || carried.EndsWith(".InconsistentStateException", StringComparison.Ordinal)
                || current is TimeoutException)
            {
                return true;
            }
        }

        return false;
    }
}
