using Meldhall.Protocol;
using Meldhall.Server.Cluster;
using Microsoft.Extensions.DependencyInjection;
using Orleans.Core.Internal;

namespace Meldhall.Server.Tests;

/// <summary>A room grain put to rest while idle comes back as it was, and nobody is handed its events twice.</summary>
[Collection(SharedServerCollection.Name)]
public class RoomGrainRestTests(TestServer server)
{
    private static PropertyTable Numbered(int n) => new() { ["n"] = n };

    [Fact]
    public async Task A_room_put_to_rest_keeps_its_seats_and_a_rejoin_afterwards_is_not_handed_events_it_already_had()
    {
        await using var ann = await server.ConnectAsync(nickname: "Ann");
        await using var bob = await server.ConnectAsync(nickname: "Bob");
        var name = await ann.CreatedAsync(new RoomOptions(MaxPlayers: 2, PlayerTtl: 60_000));
        Assert.True((await bob.JoinAsync(name)).IsOk);
        await ann.NextAsync<RoomMemberInfo>();

        var grains = server.Running.Services.GetRequiredService<IGrainFactory>();
        var room = grains.GetGrain<IRoomGrain>(RoomKeys.Of(GameVersion.Current, name));
        await room.Cast<IGrainManagementExtension>().DeactivateOnIdle();

        // Bob only listens; Ann's events wake the room and reach him.
        for (var i = 0; i < 3; i++) Assert.True((await ann.RaiseAsync(1, Numbered(i))).IsOk);
        Assert.Equal([0, 1, 2], (await bob.NextAsync<ReceivedEvent>(3)).Select(e => (int)e.Content!["n"]!));

        // Bob's game reconnects while his old connection still holds the seat, with the last event it had:
        // he gets the room, not the events again.
        await using var bobAgain = await server.ConnectAsync(playerId: bob.PlayerId);
        Assert.True((await bobAgain.RejoinAsync(name, bob.Room!.RejoinSecret, bob.LastEventSequence)).IsOk);
        Assert.Equal(bob.ActorNumber, bobAgain.ActorNumber);
        Assert.Equal(2, bobAgain.Room!.Members.Length);
        await bobAgain.FlushAsync();
        Assert.Empty(bobAgain.Drain<ReceivedEvent>());
        Assert.True((await ann.RaiseAsync(1, Numbered(3))).IsOk);
        Assert.Equal(3, (await bobAgain.NextAsync<ReceivedEvent>()).Content!["n"]);
    }
}
