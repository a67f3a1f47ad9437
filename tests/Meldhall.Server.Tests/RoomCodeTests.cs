using Meldhall.Protocol;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.Time.Testing;

namespace Meldhall.Server.Tests;

/// <summary>
/// Rooms the server names and the private codes it hands out: a friend gets in by the code, a
/// guesser learns nothing from creating rooms and runs out of guesses at joining them.
/// </summary>
public class RoomCodeTests
{
    private static readonly RoomOptions Private = new(MaxPlayers: 2, IsVisible: false, EmptyRoomTtl: 60_000);

    [Theory]
    [InlineData("grains")]
    [InlineData("memory")]
    public async Task A_private_room_gets_a_code_its_friend_joins_by_and_the_code_is_free_again_once_the_room_closes(string rooms)
    {
        await using var server = await TestServer.StartAsync(null, "--rooms", rooms);
        await using var host = await server.ConnectAsync(nickname: "Host");
        await using var friend = await server.ConnectAsync(nickname: "Friend");
        await using var late = await server.ConnectAsync();

        var name = await host.CreatedAsync(Private);
        var code = host.Room!.Code;
        Assert.NotNull(RoomCodes.Parse(code));
        Assert.DoesNotContain(code, name);

        Assert.True((await friend.JoinByCodeAsync(code)).IsOk);
        Assert.Equal((name, code), (friend.Room!.Name, friend.Room.Code));
        Assert.Equal("Friend", (await host.NextAsync<RoomMemberInfo>()).Nickname);

        // The round starts: the room closes, and its code no longer leads anywhere.
        Assert.True((await host.UpdateRoomAsync(new RoomUpdate(IsOpen: false, IsVisible: false))).IsOk);
        Assert.Equal(RoomReturnCodes.RoomMissing, (await late.JoinByCodeAsync(code)).ReturnCode);

        // Public rooms carry no code, and every room's name is its own.
        await using var other = await server.ConnectAsync();
        var open = await other.CreatedAsync(new RoomOptions(MaxPlayers: 2));
        Assert.Equal("", other.Room!.Code);
        Assert.NotEqual(name, open);
        Assert.Equal(32, open.Length);
    }

    [Theory]
    [InlineData("not a code")]
    [InlineData("12345")]
    [InlineData("0999")]
    [InlineData("")]
    public async Task A_code_that_is_not_four_digits_is_refused_as_an_argument(string code)
    {
        await using var server = await TestServer.StartAsync();
        await using var guesser = await server.ConnectAsync();
        Assert.Equal(RoomReturnCodes.InvalidArguments, (await guesser.JoinByCodeAsync(code)).ReturnCode);
    }

    /// <summary>
    /// The old way to find a hidden room: ask to create a room under every code and see which one
    /// is taken. Creating names no room now; every answer is the same whether or not the hidden
    /// room exists, no answer hands out its code, and the guesser's address soon may create no more.
    /// </summary>
    [Theory]
    [InlineData("grains")]
    [InlineData("memory")]
    public async Task A_create_room_scan_of_every_code_learns_nothing_of_a_hidden_room(string rooms)
    {
        var time = new FakeTimeProvider();
        await using var server = await TestServer.StartAsync(time, "--rooms", rooms,
            "--Rooms:RoomsCreatedPerAddressPerMinute=30", "--Rooms:OpenRoomsPerAddress=20", "--Rooms:RoomsCreatedPerMinute=0", "--Rooms:OpenRoomsPerConnection=0");
        await using var host = await server.ConnectAsync();
        var hidden = await host.CreatedAsync(Private);
        var hiddenCode = host.Room!.Code;

        var answers = new Dictionary<short, int>();
        var codesHandedOut = new HashSet<string>();
        var scanner = await server.ConnectAsync();
        try
        {
            for (var code = RoomCodes.Lowest; code <= RoomCodes.Highest; code++)
            {
                // The old call, with a name; the server takes no name, so it cannot even be asked.
                var named = await Assert.ThrowsAnyAsync<HubException>(() =>
                    scanner.Hub.InvokeAsync<OperationReply>(nameof(IRoomHub.CreateRoom), "TBIR" + code, Private));
                Assert.DoesNotContain(hiddenCode, named.Message);

                var reply = await scanner.CreateAsync(Private);
                answers[reply.ReturnCode] = answers.GetValueOrDefault(reply.ReturnCode) + 1;
                if (reply.IsOk)
                {
                    codesHandedOut.Add(scanner.Room!.Code);
                    Assert.NotEqual(hidden, scanner.Room.Name);
                    Assert.True((await scanner.LeaveAsync()).IsOk);
                }

                if (code % 500 == 0)
                {
                    // A new connection now and then: the address's counts go on.
                    await scanner.DisposeAsync();
                    scanner = await server.ConnectAsync();
                }
            }
        }
        finally
        {
            await scanner.DisposeAsync();
        }

        Assert.DoesNotContain(hiddenCode, codesHandedOut);
        // Only as many rooms as one address may keep open (the host shares the address and holds
        // one of them); every later answer is the same refusal.
        Assert.Equal(19, answers[RoomReturnCodes.Ok]);
        Assert.Equal(RoomCodes.Highest - RoomCodes.Lowest + 1 - 19, answers[RoomReturnCodes.TooManyOpenRooms]);
        Assert.Equal(2, answers.Count);

        // The hidden room was never touched: its friend still gets in by its code.
        await using var friend = await server.ConnectAsync();
        Assert.True((await friend.JoinByCodeAsync(hiddenCode)).IsOk);
        Assert.Equal(hidden, friend.Room!.Name);
    }

    [Fact]
    public async Task A_code_that_finds_no_room_is_a_failed_join_for_the_connection_and_for_the_player_on_any_connection()
    {
        var time = new FakeTimeProvider();
        await using var server = await TestServer.StartAsync(time, "--Rooms:FailedJoinsPerPlayerPerMinute=3",
            "--Rooms:FailedJoinsPerMinute=0", "--Rooms:FailedJoinsPerAddressPerMinute=0");
        await using var host = await server.ConnectAsync();
        await host.CreatedAsync(Private);
        var code = host.Room!.Code;
        var wrong = Enumerable.Range(RoomCodes.Lowest, 4).Select(RoomCodes.Format).First(c => c != code);

        await using var guesser = await server.ConnectAsync("guesser");
        for (var i = 0; i < 3; i++)
        {
            Assert.Equal(RoomReturnCodes.RoomMissing, (await guesser.JoinByCodeAsync(wrong)).ReturnCode);
        }

        // The same player on a new connection is still out of guesses, even for the right code.
        await using var again = await server.ConnectAsync("guesser");
        Assert.Equal(RoomReturnCodes.JoinAttemptsLimited, (await again.JoinByCodeAsync(code)).ReturnCode);
        await using var friend = await server.ConnectAsync("friend");
        Assert.True((await friend.JoinByCodeAsync(code)).IsOk);

        time.Advance(TimeSpan.FromMinutes(1));
        Assert.Equal(RoomReturnCodes.RoomFull, (await again.JoinByCodeAsync(code)).ReturnCode);
    }
}
