/*
 * Plays out the life of a room between several clients and a server started for each test:
 * creating, joining by name, at random or by code, refusals, a change of master, and coming back
 * to a held seat. A request made through Do only starts the work; its outcome arrives later as a
 * callback in the client's Recorder, so each step waits with RunUntil before it checks anything.
 * Rooms are asked for by a name of the test's choosing, but the server names them itself, and
 * RoomOf translates. Two clients hear of the same event at different moments, so a test waits for
 * each side it is going to read.
 */
using Meldhall.Protocol;
using TBController;
using TBNetwork;

namespace Meldhall.Tests.Network;

/// <summary>Rooms on the real server, through real session layers.</summary>
public class RoomTests
{
    /// <summary>
    /// Options left out stay null, so a test states only the setting it is about and the rest is
    /// left to the code that receives them.
    /// </summary>
    private static TBNRoomOptions TwoSeats(bool? isPrivate = null, int? playersTtl = null) =>
        new() { MaximumPlayers = 2, IsPrivate = isPrivate, PlayersTTL = playersTtl };

    /// <summary>
    /// The room is created step by step here, not through Creator, because the creation callbacks
    /// and their order are themselves under test.
    /// </summary>
    [Fact]
    public async Task A_room_created_by_name_is_joined_by_name_and_both_sides_see_each_other()
    {
        await using var table = await NetworkTable.StartAsync();
        var ann = table.Connected("Ann");
        var roomProperties = new PropertyTable { ["bet"] = 500 };
        var options = new TBNRoomOptions { MaximumPlayers = 2, CustomRoomProperties = roomProperties };
        var entering = TBMultiplayerController.PlayerPropertiesForEntering(ann.PlayerTable());
        // True says only that the request was started; whether the room exists is known once
        // JoinedRoom arrives.
        Assert.True(ann.Do(n => n.CreateRoom("TBIR1234", options, "Ann", entering, joinIfExists: false)));
        Assert.True(table.RunUntil(() => ann.Recorder.Has<JoinedRoom>()));

        // The server named the room (with a name nobody guesses); the client goes by that name now.
        var name = ann.Network.RoomName;
        // The name asked for, TBIR1234, has 8 characters, so a length of 32 shows that it was not
        // kept.
        Assert.Equal(32, name.Length);

        // The creation comes first, then the entry, both with this client's own identifier.
        Assert.Equal([new CreatedRoom(name, 1)], ann.Recorder.All<CreatedRoom>());
        var annJoined = ann.Recorder.Last<JoinedRoom>()!;
        Assert.Equal((name, 1, 500), (annJoined.RoomName, annJoined.Identifier, (int)annJoined.Properties["bet"]!));
        Assert.True(ann.Recorder.Calls.ToList().IndexOf(ann.Recorder.Last<CreatedRoom>()!) < ann.Recorder.Calls.ToList().IndexOf(annJoined));
        Assert.True(ann.Network.IsMasterClient);
        // The creator gets identifier 1 and is master from the start, alone in the room.
        Assert.Equal((1, 1, 1), (ann.Network.PlayerIdentifier, ann.Network.MasterClientIdentifier, ann.Network.PlayersCount));

        var bob = table.Connected("Bob");
        Assert.True(bob.Do(n => n.JoinRoom(name, "Bob", TBMultiplayerController.PlayerPropertiesForEntering(bob.PlayerTable()), null)));
        // Bob's own entry and Ann's notice of it travel on separate connections and may come in
        // either order, so both are awaited.
        Assert.True(table.RunUntil(() => bob.Recorder.Has<JoinedRoom>() && ann.Recorder.Has<PlayerConnected>()));

        var bobJoined = bob.Recorder.Last<JoinedRoom>()!;
        Assert.Equal((name, 2, 500), (bobJoined.RoomName, bobJoined.Identifier, (int)bobJoined.Properties["bet"]!));
        // CreatedRoom goes to the creator alone; a member who joins gets only JoinedRoom, with the
        // bet of 500 that Ann set.
        Assert.False(bob.Recorder.Has<CreatedRoom>());
        Assert.Equal([new PlayerConnected(2, true)], ann.Recorder.All<PlayerConnected>());
        Assert.False(bob.Network.IsMasterClient);
        Assert.Equal((2, 1, 2), (bob.Network.PlayerIdentifier, bob.Network.MasterClientIdentifier, bob.Network.PlayersCount));

        // Ann reads the newcomer's nested player table, as the table does when a player enters.
        var (bobName, bobProperties) = ann.Do(n => n.GetPlayerProperties(2))!.Value;
        Assert.Equal("Bob", bobName);
        Assert.Equal("Bob", TBMultiplayerController.NestedPlayerProperties(bobProperties)!["name"]);
        // An identifier nobody in the room has gives null instead of an exception.
        Assert.Null(ann.Do(n => n.GetPlayerProperties(7)));

        // The enumeration includes the caller: Bob finds himself in his own list, after Ann.
        var members = new List<(int, string)>();
        bob.Do(n => n.EnumeratePlayers((id, name, _) => members.Add((id, name))));
        Assert.Equal([(1, "Ann"), (2, "Bob")], members);
    }

    /// <summary>
    /// Everything is written before Bob joins, so he can know it only from the state of the room
    /// and not from messages he was there to hear.
    /// </summary>
    [Fact]
    public async Task Properties_written_in_the_room_reach_members_who_join_later()
    {
        await using var table = await NetworkTable.StartAsync();
        var ann = table.Creator("Ann", "TBIR2000", new TBNRoomOptions { MaximumPlayers = 3 });

        // Right after entering, the player table goes to the top level under the session identifier.
        ann.Do(n => n.PlayerProperties = TBMultiplayerController.PlayerPropertiesInRoom(ann.PlayerTable(), n.PlayerIdentifier));
        // Assigning properties merges them into those already set. This second write holds only
        // the coins, and the name and avatar of the first have to survive it.
        ann.Do(n => n.PlayerProperties = new PropertyTable { ["coins"] = 750 });
        ann.Do(n => n.AddTurnManager(null));
        Assert.True(ann.Do(n => n.TurnManager!.BeginTurn(1)));
        // Ann has to hear that the turn began before Bob joins; otherwise he might be in the room
        // in time to get the callback himself.
        Assert.True(table.RunUntil(() => ann.Recorder.Has<TurnBegan>()));

        var bob = table.Joiner("Bob", "TBIR2000");
        PropertyTable? annAtBob = null;
        bob.Do(n => n.EnumeratePlayers((id, _, properties) =>
        {
            if (id == 1)
            {
                annAtBob = properties;
            }
        }));
        var top = TBMultiplayerController.TopLevelPlayerProperties(annAtBob);
        // Coins come from the second write, the name, identifier and avatar from the first.
        Assert.Equal(("Ann", 1, 750, 3), ((string)top["name"]!, (int)top["identifier"]!, (int)top["coins"]!, (int)top["avatar"]!));

        // The running turn is part of the room, so the latecomer's timer follows it without being told.
        Assert.Equal(1, bob.Network.TurnManager!.Turn);
        // The test adds a turn manager only at Ann's client, yet Bob's client has one after
        // joining, with the turn and its owner filled in.
        Assert.Equal(1, bob.Network.TurnManager.TurnOwner);
        // Server and clients read the same manual clock, so a slow machine does not use up the
        // turn before this check.
        Assert.InRange(bob.Network.TurnManager.RemainingSecondsInTurn, 1f, bob.Network.TurnManager.TurnDuration);
        Assert.False(bob.Recorder.Has<TurnBegan>());
    }

    public static TheoryData<string, short> RandomJoinCases => new()
    {
        // what stands on the server, and the random join's outcome (0: it gets in)
        { "nothing", RoomReturnCodes.NoRandomRoomFound },
        { "private", RoomReturnCodes.NoRandomRoomFound },
        { "closed", RoomReturnCodes.NoRandomRoomFound },
        { "full", RoomReturnCodes.NoRandomRoomFound },
        { "open", RoomReturnCodes.Ok },
    };

    /// <summary>
    /// The room is the only thing that differs between the cases; the seeker does the same in each
    /// of them.
    /// </summary>
    [Theory]
    [MemberData(nameof(RandomJoinCases))]
    public async Task A_random_join_finds_only_an_open_visible_room_with_a_free_seat(string standing, short expected)
    {
        await using var table = await NetworkTable.StartAsync();
        // "nothing" has no arm on purpose of the case: the server is new for this test and stays
        // without rooms.
        switch (standing)
        {
            case "private":
                table.Creator("Host", "TBIR3000", TwoSeats(isPrivate: true));
                break;
            case "closed":
                var host = table.Creator("Host", "TBIR3000", TwoSeats(isPrivate: false));
                host.Do(n => n.CloseRoom());
                // The seeker must not start before the closing has taken effect, or it could still
                // find the room open. Closing also hides the room, so both settings are awaited.
                Assert.True(table.RunUntil(() => host.Network.CurrentRoom!.Settings is { IsOpen: false, IsVisible: false }));
                break;
            case "full":
                table.Creator("Host", "TBIR3000", TwoSeats());
                // Host and guest fill both seats, so the room is open and visible but has no place
                // left.
                table.Joiner("Guest", "TBIR3000");
                break;
            case "open":
                table.Creator("Host", "TBIR3000", TwoSeats());
                break;
        }

        var seeker = table.Connected("Seeker");
        Assert.True(seeker.Do(n => n.JoinRoom("", "Seeker", null, null)));
        Assert.Equal("", seeker.Network.RoomName);
        // Either callback ends the wait, so a wrong outcome fails at once in the checks below and
        // not after a full timeout.
        Assert.True(table.RunUntil(() => seeker.Recorder.Has<JoinedRoom>() || seeker.Recorder.Has<JoinRoomFailed>()));

        if (expected == RoomReturnCodes.Ok)
        {
            Assert.Equal(table.RoomOf("TBIR3000"), seeker.Recorder.Last<JoinedRoom>()!.RoomName);
        }
        else
        {
            var failed = seeker.Recorder.Last<JoinRoomFailed>()!;
            Assert.Equal(("", expected), (failed.RoomName, failed.ReturnCode));
            // A client outside any room has the identifier -1, and a refused join leaves it so.
            Assert.Equal(-1, seeker.Network.PlayerIdentifier);
        }
    }

    /// <summary>
    /// The code is the server's own choice and is read from the host's client; the digits in the
    /// name TBIR4321 play no part in it.
    /// </summary>
    [Fact]
    public async Task A_private_room_gets_a_code_from_the_server_and_a_friend_joins_by_it()
    {
        await using var table = await NetworkTable.StartAsync();
        var host = table.Creator("Host", "TBIR4321", TwoSeats(isPrivate: true));
        var code = host.Network.RoomCode;
        Assert.Matches("^[1-9][0-9]{3}$", code);

        // A wrong code is refused under the code as the room's name, and shows nothing of the room.
        var wrong = code == "1000" ? 1001 : 1000;
        var guesser = table.Connected("Guesser");
        // The guess is 1000, or 1001 when 1000 happens to be the real code, so it can never be
        // right by chance.
        Assert.True(guesser.Do(n => n.JoinRoomByCode(wrong, "Guesser", null)));
        Assert.True(table.RunUntil(() => guesser.Recorder.Has<JoinRoomFailed>()));
        Assert.Equal((wrong.ToString(), RoomReturnCodes.RoomMissing),
            (guesser.Recorder.Last<JoinRoomFailed>()!.RoomName, guesser.Recorder.Last<JoinRoomFailed>()!.ReturnCode));

        var friend = table.Connected("Friend");
        Assert.True(friend.Do(n => n.JoinRoomByCode(int.Parse(code), "Friend", null)));
        Assert.True(table.RunUntil(() => friend.Recorder.Has<JoinedRoom>() && host.Recorder.Has<PlayerConnected>()));
        // Joining by code gives the friend the room's real name as well as the code, the same pair
        // the host holds.
        Assert.Equal((host.Network.RoomName, code, 2), (friend.Network.RoomName, friend.Network.RoomCode, friend.Network.PlayersCount));
    }

    public static TheoryData<string, short> NamedJoinRefusals => new()
    {
        { "full", RoomReturnCodes.RoomFull },
        { "closed", RoomReturnCodes.RoomClosed },
        { "missing", RoomReturnCodes.RoomMissing },
    };

    /// <summary>
    /// The answer comes back under the name that was asked for, so a caller can tell which join
    /// failed.
    /// </summary>
    [Theory]
    [MemberData(nameof(NamedJoinRefusals))]
    public async Task A_join_by_name_is_refused_with_the_servers_code(string standing, short expected)
    {
        await using var table = await NetworkTable.StartAsync();
        // For "missing" no room is made. RoomOf then has no entry and returns TBIR5000 unchanged,
        // a name this server does not know.
        if (standing != "missing")
        {
            var host = table.Creator("Host", "TBIR5000", TwoSeats());
            if (standing == "full")
            {
                table.Joiner("Guest", "TBIR5000");
            }
            else
            {
                host.Do(n => n.CloseRoom());
                // Without this wait the late join could reach the server before the room is
                // closed.
                Assert.True(table.RunUntil(() => host.Network.CurrentRoom!.Settings.IsOpen == false));
            }
        }

        var late = table.Connected("Late");
        Assert.True(late.Do(n => n.JoinRoom(table.RoomOf("TBIR5000"), "Late", null, null)));
        Assert.True(table.RunUntil(() => late.Recorder.Has<JoinRoomFailed>()));
        Assert.Equal((table.RoomOf("TBIR5000"), expected), (late.Recorder.Last<JoinRoomFailed>()!.RoomName, late.Recorder.Last<JoinRoomFailed>()!.ReturnCode));
        Assert.False(late.Recorder.Has<JoinedRoom>());
    }

    /// <summary>
    /// Three members are needed: after the master goes, two are left to choose between, and Bob,
    /// who came second, goes before Cid.
    /// </summary>
    [Fact]
    public async Task When_the_master_leaves_the_longest_present_member_takes_over()
    {
        await using var table = await NetworkTable.StartAsync();
        var ann = table.Creator("Ann", "TBIR7000", new TBNRoomOptions { MaximumPlayers = 3 });
        var bob = table.Joiner("Bob", "TBIR7000");
        var cid = table.Joiner("Cid", "TBIR7000");
        // Joiner waits only for the newcomer's own entry. Bob has to know of Cid before Ann
        // leaves, so that the callbacks checked below come from her leaving.
        Assert.True(table.RunUntil(() => bob.Recorder.Has<PlayerConnected>(p => p.Identifier == 3)));

        ann.Do(n => n.LeaveRoom(false));
        // Leaving takes effect at the client at once: the identifier is gone before another frame
        // has run.
        Assert.Equal(-1, ann.Network.PlayerIdentifier);
        Assert.True(table.RunUntil(() => bob.Recorder.Has<MasterSwitched>() && cid.Recorder.Has<MasterSwitched>()));

        foreach (var stayer in new[] { bob, cid })
        {
            // Comparing the whole list also rules out duplicates: each stayer hears once that 1
            // left and once that 2 is master.
            Assert.Equal([new PlayerDisconnected(1)], stayer.Recorder.All<PlayerDisconnected>());
            Assert.Equal([new MasterSwitched(2)], stayer.Recorder.All<MasterSwitched>());
            Assert.Equal((2, 2), (stayer.Network.MasterClientIdentifier, stayer.Network.PlayersCount));
        }

        Assert.True(bob.Network.IsMasterClient);
        Assert.False(cid.Network.IsMasterClient);
        // Ann has left, so the change of master is not reported to her.
        Assert.False(ann.Recorder.Has<MasterSwitched>());
    }

    /// <summary>
    /// The room has only two seats and both are taken, so Ann can come back only because hers is
    /// kept.
    /// </summary>
    [Fact]
    public async Task A_player_who_dropped_out_of_a_room_that_keeps_seats_takes_its_seat_back()
    {
        await using var table = await NetworkTable.StartAsync();
        var ann = table.Creator("Ann", "TBIR8000", TwoSeats(playersTtl: 60));
        var bob = table.Joiner("Bob", "TBIR8000");
        ann.Do(n => n.PlayerProperties = new PropertyTable { ["coins"] = 900 });
        // Once Bob sees the coins, the value has passed through the server, so it can outlast
        // Ann's connection. Her entry exists as long as she is in the room, which is why Value can
        // be read here.
        Assert.True(table.RunUntil(() => bob.Do(n => n.GetPlayerProperties(1))!.Value.Properties.ContainsKey("coins")));

        // The connection goes; the seat stays behind, held for Ann.
        ann.Do(n => n.Disconnect());
        Assert.False(ann.Network.IsConnected);
        Assert.True(table.RunUntil(() => bob.Recorder.Has<PlayerDisconnected>()));
        // A held seat does not count as a player: the count falls to 1 although Ann's place is
        // kept.
        Assert.Equal(1, bob.Network.PlayersCount);

        // Clearing matters because Creator left a JoinedRoom in the recorder, which would end the
        // wait for the rejoin too early. The recorder is registered again before each reconnect so
        // that the new callbacks reach it.
        ann.Recorder.Clear();
        ann.Do(n => n.RegisterListener(ann.Recorder));
        Assert.True(ann.Do(n => n.Reconnect()));
        Assert.True(table.RunUntil(() => ann.Recorder.Has<Ready>()));

        // A plain join is told to rejoin; the rejoin gives back the same seat and what it carried.
        Assert.True(ann.Do(n => n.JoinRoom(table.RoomOf("TBIR8000"), "Ann", null, null)));
        Assert.True(table.RunUntil(() => ann.Recorder.Has<JoinRoomFailed>()));
        Assert.Equal(RoomReturnCodes.InactiveSeatHeld, ann.Recorder.Last<JoinRoomFailed>()!.ReturnCode);
        Assert.True(ann.Do(n => n.RejoinRoom(table.RoomOf("TBIR8000"))));
        Assert.True(table.RunUntil(() => ann.Recorder.Has<JoinedRoom>() && bob.Recorder.Has<PlayerConnected>()));
        Assert.Equal(1, ann.Recorder.Last<JoinedRoom>()!.Identifier);
        // Ann does not send the coins again; 900 comes back with the seat.
        Assert.Equal(900, (int)ann.Network.PlayerProperties!["coins"]!);
        Assert.Equal([new PlayerConnected(1, true)], bob.Recorder.All<PlayerConnected>());
        Assert.Equal(2, bob.Network.PlayersCount);

        // A second drop, and the one-step way back.
        ann.Do(n => n.Disconnect());
        // Bob's recorder still holds the first drop, so the wait has to count to 2; asking only
        // whether there is one would succeed at once.
        Assert.True(table.RunUntil(() => bob.Recorder.All<PlayerDisconnected>().Count() == 2));
        ann.Recorder.Clear();
        ann.Do(n => n.RegisterListener(ann.Recorder));
        Assert.True(ann.Do(n => n.ReconnectAndRejoin()));
        Assert.True(table.RunUntil(() => ann.Recorder.Has<JoinedRoom>()));
        Assert.Equal(1, ann.Network.PlayerIdentifier);
        // The one-step way gives no Ready callback, so a caller has to wait for JoinedRoom
        // instead.
        Assert.False(ann.Recorder.Has<Ready>());
    }
}
