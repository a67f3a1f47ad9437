namespace Meldhall.Server.Rooms;

/// <summary>
/// The writes of one relayed event that had not finished when they were queued. Almost always
/// there are none or one (a two-seat room), so nothing is allocated for them until a third.
/// </summary>
internal struct PendingWrites
{
    private (RelayTarget Target, Task Write) first;
    private List<(RelayTarget Target, Task Write)>? more;

    public void Add(RelayTarget target, Task write)
    {
        if (write.IsCompletedSuccessfully)
        {
            return;
        }

        if (first.Write is null)
        {
            first = (target, write);
        }
        else
        {
            (more ??= []).Add((target, write));
        }
    }

    public readonly async Task WaitAsync(RoomService rooms)
    {
        if (first.Write is null)
        {
            return;
        }

        await WaitOneAsync(rooms, first);
        if (more is not null)
        {
            foreach (var write in more)
            {
                await WaitOneAsync(rooms, write);
            }
        }
    }

    private static async Task WaitOneAsync(RoomService rooms, (RelayTarget Target, Task Write) pending)
    {
        try
        {
            await pending.Write;
        }
        catch (Exception error)
        {
            rooms.SendFailed(pending.Target.ConnectionId, error);
        }
    }
}
