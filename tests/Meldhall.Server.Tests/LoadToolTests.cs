/*
 * Tests the load tool in two ways: a real run of 50 rooms against a server started for it, and
 * arrival lists fed by hand to the sequence tracker, which show that its counts tell a repeat from
 * a late arrival.
 */
using Meldhall.LoadTest;

namespace Meldhall.Server.Tests;

public class LoadToolTests
{
    [Fact]
    public async Task Fifty_rooms_for_five_seconds_lose_duplicate_and_reorder_nothing()
    {
        await using var server = await TestServer.StartAsync();
        var options = new LoadOptions { Rooms = 50, Rate = 10, Seconds = 5, Warmup = 0 };

        var result = await LoadRun.RunAsync(ServerKind.Meldhall, server.Running.RoomsUrl, server: null, options);

        // Without this a run that sent nothing would pass, as zeros satisfy the equalities below.
        Assert.True(result.Sent > 0);
        Assert.Equal((result.Sent, 0L, 0L), (result.Accepted, result.Refused, result.Failed));
        Assert.Equal(result.Accepted, result.Delivered);
        Assert.Equal((0L, 0L, 0L), (result.Lost, result.Duplicated, result.Reordered));
    }

    /// <summary>
    /// A number counts as reordered when a higher one came before it: in 3, 0, 1, 2 the last three
    /// all follow 3, giving 3. A gap, as from 0 to 70, counts as neither.
    /// </summary>
    public static TheoryData<int[], int, int, int> Sequences => new()
    {
        // what arrived, then unique, duplicated, reordered
        { [0, 1, 2, 3], 4, 0, 0 },
        { [0, 2, 1, 3], 4, 0, 1 },
        { [0, 1, 1, 2], 3, 1, 0 },
        { [3, 0, 1, 2], 4, 0, 3 },
        { [0, 70, 70, 64], 3, 1, 1 },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void The_load_tool_tells_duplicates_and_late_arrivals_apart(int[] arrived, int unique, int duplicated, int reordered)
    {
        var tracker = new SequenceTracker();
        foreach (var sequence in arrived)
        {
            tracker.Received(sequence);
        }

        Assert.Equal((unique, duplicated, reordered), (tracker.Unique, tracker.Duplicated, tracker.Reordered));
    }
}
