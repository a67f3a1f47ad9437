/*
 * Checks what a game's session layer reports to its listener, and what it asks of its connection,
 * when the link fails, drops or delivers odd data. The first two tests go over real loopback
 * sockets, one to a port without a listener and one to a server that is then shut down. The others
 * put a scripted connection under the client: calls made through Do end up in its Operations list,
 * and callbacks pushed with Server come out in the client's Recorder once frames have run.
 * ScriptedClient returns only after Ready, so a test starts connected but must still push
 * OnJoinedRoom before room events mean anything.
 */
using System.Net;
using System.Net.Sockets;
using Meldhall.Engine;
using Meldhall.Protocol;
using TBNetwork;

namespace Meldhall.Tests.Network;

/// <summary>Connections that fail, break or misbehave: the game hears a cause, never an exception.</summary>
public class ConnectionTests
{
    /// <summary>
    /// Binding to port 0 lets the system pick a free port; stopping the listener once the number is
    /// read leaves an address where a connect is refused.
    /// </summary>
    private static Uri NobodyListening()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return new Uri("http://127.0.0.1:" + port);
    }

    [Fact]
    public void A_server_that_is_not_there_is_reported_as_a_disconnect_with_its_cause()
    {
        using var client = new NetworkClient("Ann", NobodyListening());
        client.Do(n => n.Connect());
        Assert.True(NetworkTable.Pump([client], () => client.Recorder.Has<Disconnected>(), NetworkTable.Patience));

        // Comparing the whole list also proves that one failed attempt gives one disconnect, not
        // several.
        Assert.Equal([new Disconnected("Cause: " + DisconnectCauses.ExceptionOnConnect)], client.Recorder.All<Disconnected>());
        Assert.False(client.Network.IsConnected);
        Assert.False(client.Recorder.Has<Ready>());
        Assert.False(client.Do(n => n.CreateRoom("TBIR1000", new TBNRoomOptions { MaximumPlayers = 2 }, "Ann", null, false)));
        Assert.DoesNotContain(client.Log.Entries, e => e.Level == LogLevel.Error);

        // Trying again is allowed and fails the same way.
        Assert.True(client.Do(n => n.Reconnect()));
        // The recorder is not cleared between the attempts, so the second failure shows as a count
        // of two.
        Assert.True(NetworkTable.Pump([client], () => client.Recorder.All<Disconnected>().Count() == 2, NetworkTable.Patience));
    }

    [Fact]
    public async Task A_server_that_goes_away_ends_the_session_with_a_disconnect()
    {
        var table = await NetworkTable.StartAsync();
        var ann = table.Creator("Ann", "TBIR1000", new TBNRoomOptions { MaximumPlayers = 2 });
        await table.Server.DisposeAsync();

        Assert.True(table.RunUntil(() => ann.Recorder.Has<Disconnected>()));
        // Only the prefix is checked, so the test holds whichever cause the broken connection
        // reports.
        Assert.StartsWith("Cause: ", ann.Recorder.Last<Disconnected>()!.Error);
        Assert.False(ann.Network.IsConnected);
        // Losing the connection also resets the room state: the own identifier falls back to -1
        // and the player count to 0.
        Assert.Equal((-1, 0), (ann.Network.PlayerIdentifier, ann.Network.PlayersCount));
        Assert.False(ann.Do(n => n.BroadcastEvent(104, null, true)));
    }

    /// <summary>
    /// With a factory given, the address is only a placeholder. Single also fails the test if
    /// connecting made more than one connection.
    /// </summary>
    private static (NetworkClient Client, ScriptedRoomConnection Connection) ScriptedClient()
    {
        var factory = new ScriptedConnectionFactory();
        var client = new NetworkClient("Ann", new Uri("http://127.0.0.1:1"), factory);
        client.Do(n => n.Connect());
        Assert.True(NetworkTable.Pump([client], () => client.Recorder.Has<Ready>(), NetworkTable.Patience));
        return (client, factory.Made.Single());
    }

    /// <summary>
    /// Builds the snapshot a join delivers: own is the receiver's actor number, and each member's
    /// player id is derived from its actor number, so actor 2 becomes "p2". The room always has two
    /// seats and empty property tables.
    /// </summary>
    private static RoomSnapshot Room(string name, int own, params (int Actor, string Nick)[] members) => new(
        name, own, Created: false, new RoomSettings(2, true, true, 0, 0), PropertyTableCodec.Encode(new PropertyTable()), 1,
        members.Select(m => new RoomMemberInfo(m.Actor, "p" + m.Actor, m.Nick, PropertyTableCodec.Encode(new PropertyTable()), false)).ToArray(), 0, "secret-" + own);

    [Fact]
    public void Malformed_tables_from_the_server_are_logged_and_dropped_and_what_follows_still_arrives()
    {
        var (client, connection) = ScriptedClient();
        connection.Server(l => l.OnJoinedRoom(Room("TBIR1000", 2, (1, "Bob"), (2, "Ann"))));
        connection.Server(l => l.OnEvent(new RoomEvent(104, [7, 1, 2], 1, 0)));                       // truncated
        connection.Server(l => l.OnRoomPropertiesChanged(1, [0xFF], 0));                             // unknown tag
        connection.Server(l => l.OnPlayerPropertiesChanged(1, []));                                   // empty
        // An encoded null is valid, unlike the empty array above, so this event must arrive with
        // null content.
        connection.Server(l => l.OnEvent(new RoomEvent(111, PropertyTableCodec.Encode(null), 1, 0)));
        client.Host.RunFrames(2);

        Assert.Equal([new EventReceived(111, null, 1)], client.Recorder.All<EventReceived>());
        // One error for each of the three bad tables; the member count below shows that the room
        // survived them.
        Assert.Equal(3, client.Log.Messages(LogLevel.Error).Count(m => m.StartsWith(TBNetworkController.MalformedTable, StringComparison.Ordinal)));
        Assert.Equal(2, client.Network.PlayersCount);
    }

    [Fact]
    public void An_event_handed_over_again_at_a_rejoin_is_applied_once_and_the_rejoin_hands_back_the_last_one_had()
    {
        var (client, connection) = ScriptedClient();
        connection.Server(l => l.OnJoinedRoom(Room("room", 2, (1, "Bob"), (2, "Ann"))));
        RoomEvent Numbered(int n, long sequence) => new(104, PropertyTableCodec.Encode(new PropertyTable { ["n"] = n }), 1, 0, sequence);
        // Pairs of content and sequence number. 7 and 8 are applied, the repeated 8 and 7 are
        // dropped, and 9 is applied. Sequence 0 marks an unnumbered event, which is never taken
        // for a repeat, so 3 and 4 both arrive.
        foreach (var (n, sequence) in new[] { (0, 7L), (1, 8L), (1, 8L), (0, 7L), (2, 9L), (3, 0L), (4, 0L) })
        {
            connection.Server(l => l.OnEvent(Numbered(n, sequence)));
        }

        client.Host.RunFrames(2);
        Assert.Equal([0, 1, 2, 3, 4], client.Recorder.All<EventReceived>().Select(e => (int)((PropertyTable)e.Content!)["n"]!));

        client.Do(n => n.RejoinRoom("room"));
        client.Host.RunFrames(1);
        // The rejoin names 9, the highest number applied; the two unnumbered events after it did
        // not reset it to 0.
        Assert.Contains("RejoinRoom room after 9", connection.Operations);
    }

    [Fact]
    public void After_disconnect_nothing_more_reaches_the_former_listener()
    {
        var (client, connection) = ScriptedClient();
        connection.Server(l => l.OnJoinedRoom(Room("TBIR1000", 2, (1, "Bob"), (2, "Ann"))));
        client.Host.RunFrames(1);
        // Kept from before the disconnect so the test can call the old listener directly
        // afterwards.
        var listener = connection.Listener;
        client.Do(n => n.Disconnect());
        client.Recorder.Clear();

        // Even when the old connection still reports something, and a new listener is present.
        var late = new NetworkRecorder(() => 0);
        client.Do(n => n.RegisterListener(late));
        listener!.OnEvent(new RoomEvent(104, PropertyTableCodec.Encode(null), 1, 0));
        listener.OnPlayerLeft(1, false);
        listener.OnDisconnected(DisconnectCauses.Exception);
        client.Host.RunFrames(2);

        Assert.Empty(client.Recorder.Calls);
        Assert.Empty(late.Calls);
        Assert.True(connection.Disconnected);
        Assert.False(client.Network.IsConnected);
    }

    [Fact]
    public void The_nickname_and_properties_go_out_ahead_of_the_room_and_options_are_given_in_milliseconds()
    {
        var (client, connection) = ScriptedClient();
        var options = new TBNRoomOptions { MaximumPlayers = 2, IsPrivate = true, EmptyRoomTTL = 120, PlayersTTL = 0 };
        Assert.True(client.Do(n => n.CreateRoom("TBIR4567", options, "Ann", new PropertyTable { ["playerProperties"] = new PropertyTable() }, false)));
        // Null properties send no SetPlayerProperties, so only the nickname precedes this join.
        Assert.True(client.Do(n => n.JoinRoom("", "Ann", null, null)));
        connection.Server(l => l.OnJoinedRoom(Room("TBIR4567", 1, (1, "Ann"))));
        client.Host.RunFrames(1);
        // An option left unset goes out blank, while an explicit 0 goes out as 0; 30 seconds
        // become 30000.
        client.Do(n => n.UpdateRoom(new TBNRoomOptions { EmptyRoomTTL = 0, PlayersTTL = 30 }));
        client.Do(n => n.CloseRoom());
        Assert.True(client.Do(n => n.BroadcastEvent(104, new PropertyTable(), excludeSender: true)));
        Assert.True(client.Do(n => n.BroadcastEvent(104, null, excludeSender: false)));
        // A bare number is not a table, so it is refused and leaves no third RaiseEvent in the
        // list below.
        Assert.False(client.Do(n => n.BroadcastEvent(104, 5, excludeSender: true)));

        Assert.Equal(
        [
            "Connect v1",
            "SetNickname Ann", "SetPlayerProperties playerProperties", "CreateRoom seats=2 open=True visible=False empty=120000 players=0",
            "SetNickname Ann", "JoinRandomRoom",
            "UpdateRoom seats= open= visible= empty=0 players=30000", "UpdateRoom seats= open=False visible=False empty= players=",
            "RaiseEvent 104 Others", "RaiseEvent 104 All",
        ], connection.Operations);
    }

    [Fact]
    public void A_second_connect_while_connected_does_nothing()
    {
        var factory = new ScriptedConnectionFactory();
        using var client = new NetworkClient("Ann", new Uri("http://127.0.0.1:1"), factory);
        client.Do(n => n.Connect());
        // This call comes before Ready, while the first connect is still under way; the one
        // further down comes after it. Neither may make another connection.
        client.Do(n => n.Connect());
        Assert.True(NetworkTable.Pump([client], () => client.Recorder.Has<Ready>(), NetworkTable.Patience));
        client.Do(n => n.Connect());
        // Reconnect answers true here because the client is already connected, yet it starts
        // nothing, as the counts below show.
        Assert.True(client.Do(n => n.Reconnect()));
        client.Host.RunFrames(2);
        Assert.Single(factory.Made);
        Assert.Single(client.Recorder.All<Ready>());
    }
}
