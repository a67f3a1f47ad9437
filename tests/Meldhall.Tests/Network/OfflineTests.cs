/*
 * Exercises the session layer in offline mode, where one client is its own master and its room
 * lives without a server. The tests start from Offline(), which pairs a client with a scripted
 * connection factory; where a test looks at the factory's list of made connections, it must be
 * empty. Session calls mostly go through client.Do, while the headless host's frames move the
 * clock for delayed events and turn timers. OfflineMode has to be switched on before a room is
 * created, because without a session the calls return false.
 */
using System.Runtime.CompilerServices;
using Meldhall.Engine;
using Meldhall.Protocol;
using TBNetwork;

namespace Meldhall.Tests.Network;

/// <summary>Offline mode: the whole session without any server.</summary>
public class OfflineTests
{
    /// <summary>A client set up the way the multiplayer controller sets up an offline match; no connection may be made.</summary>
    private static (NetworkClient Client, ScriptedConnectionFactory Factory) Offline()
    {
        // Every connection the session asked for would show up in the factory's Made list, so an
        // empty list proves that offline play opened none. The client gets null in place of a
        // server address.
        var factory = new ScriptedConnectionFactory();
        var client = new NetworkClient("Ann", null, factory);
        return (client, factory);
    }

    /// <summary>
    /// The test runs no frames itself, so a callback put off to a later frame would be missing from
    /// the recorded calls and fail the comparison.
    /// </summary>
    [Fact]
    public void Offline_the_session_is_ready_and_the_room_exists_before_the_calls_return()
    {
        var (client, factory) = Offline();
        Assert.Equal(0, client.Network.PlayersCount);

        client.Do(n => n.OfflineMode = true);
        Assert.Equal([typeof(Ready)], client.Recorder.Calls.Select(c => c.GetType()));
        Assert.True(client.Network.IsConnected);
        Assert.True(client.Network.IsMasterClient);
        // Outside a room the offline session already counts one player, but its identifier is
        // still -1; entering the room below turns it into 1.
        Assert.Equal((1, -1), (client.Network.PlayersCount, client.Network.PlayerIdentifier));
        // Connecting an offline session that is already ready must change nothing: the list
        // compared after the room is created still holds a single Ready.
        client.Do(n => n.Connect());

        var properties = new PropertyTable { ["playerProperties"] = client.PlayerTable() };
        Assert.True(client.Do(n => n.CreateRoom("TBIR1000", new TBNRoomOptions { MaximumPlayers = 2 }, "Ann", properties, false)));
        Assert.Equal([typeof(Ready), typeof(CreatedRoom), typeof(JoinedRoom)], client.Recorder.Calls.Select(c => c.GetType()));
        Assert.Equal(new CreatedRoom("TBIR1000", 1), client.Recorder.Last<CreatedRoom>());
        Assert.Equal((1, 1, 1), (client.Network.PlayerIdentifier, client.Network.MasterClientIdentifier, client.Network.PlayersCount));
        Assert.True(client.Network.IsMasterClient);

        var members = new List<(int, string, PropertyTable)>();
        client.Do(n => n.EnumeratePlayers((id, name, table) => members.Add((id, name, table))));
        Assert.Equal((1, "Ann"), (members.Single().Item1, members.Single().Item2));
        Assert.True(members.Single().Item3.ContainsKey("playerProperties"));

        client.Do(n => n.PlayerProperties = new PropertyTable { ["coins"] = 5 });
        // The identifier is 1 by now, yet -1 still finds this player's own table in the room.
        // Outside a room the same question gives null.
        Assert.Equal(5, (int)client.Do(n => n.GetPlayerProperties(-1))!.Value.Properties["coins"]!);
        Assert.Empty(factory.Made);
    }

    /// <summary>
    /// Both broadcasts return true, so the return value does not tell whether the sender will hear
    /// its own event. Event 106 excludes the sender and must stay silent; 111 comes back once, with
    /// sender 1.
    /// </summary>
    [Fact]
    public void Offline_an_event_comes_back_a_tenth_of_a_second_later_only_when_the_sender_is_not_excluded()
    {
        var (client, factory) = Offline();
        client.Do(n => n.OfflineMode = true);
        client.Do(n => n.CreateRoom("TBIR1000", new TBNRoomOptions { MaximumPlayers = 2 }, "Ann", null, false));
        var content = new PropertyTable { ["points"] = 4 };

        Assert.True(client.Do(n => n.BroadcastEvent(106, content, excludeSender: true)));
        Assert.True(client.Do(n => n.BroadcastEvent(111, content, excludeSender: false)));

        // Game time stopped: the delay is in real time.
        client.Host.TimeScale = 0;
        client.Host.RunSeconds(0);
        // A few frames must not be enough to reach the tenth of a second, which rules out
        // immediate delivery.
        client.Host.RunFrames(4);
        Assert.False(client.Recorder.Has<EventReceived>());
        Assert.True(client.Host.RunUntil(() => client.Recorder.Has<EventReceived>(), 1));
        // This reads the host's real clock itself, not a difference, so any frames run earlier in
        // the test count towards the upper limit of 0.2.
        Assert.InRange(client.Host.RealTime, 0.1, 0.2);
        // Extra frames give the excluded event, or a second copy of the other one, the time to
        // turn up before the list is compared.
        client.Host.RunFrames(30);

        Assert.Equal([new EventReceived(111, content, 1)], client.Recorder.All<EventReceived>());
        Assert.Empty(factory.Made);
    }

    [Fact]
    public void Offline_the_turn_timer_begins_at_once_and_ends_once_after_its_duration()
    {
        var (client, _) = Offline();
        client.Do(n => n.OfflineMode = true);
        client.Do(n => n.CreateRoom("TBIR1000", new TBNRoomOptions { MaximumPlayers = 2 }, "Ann", null, false));
        var turns = client.Network.TurnManager!;
        // The duration is set before the turn begins, so the times below are measured against 2
        // seconds: 1.9 leaves about 0.1, and 2.1 is past the end.
        turns.TurnDuration = 2;

        Assert.True(client.Do(_ => turns.BeginTurn(1)));
        Assert.Equal([1], client.Recorder.All<TurnBegan>().Select(t => t.Turn));
        client.Host.RunSeconds(1.9);
        Assert.False(client.Recorder.Has<TurnTimeEnded>());
        // The exact remainder would be 0.1; the range leaves room for time advancing in whole
        // frames.
        Assert.InRange(turns.RemainingSecondsInTurn, 0.01f, 0.15f);
        client.Host.RunSeconds(0.2);
        // Three more seconds exceed a full turn, so a timer that started over by itself would
        // report a second end here.
        client.Host.RunSeconds(3);
        Assert.Equal([1], client.Recorder.All<TurnTimeEnded>().Select(t => t.Turn));
    }

    /// <summary>
    /// Each row breaks one rule and is otherwise valid, so a refusal can be traced to that value.
    /// Seats fail when unset, 0 or 1; the other tests create rooms with 2.
    /// </summary>
    public static TheoryData<string, byte?, string> InvalidRooms => new()
    {
        // room name, seats, player name
        { "", 2, "Ann" },
        { "TBIR1000", null, "Ann" },
        { "TBIR1000", 1, "Ann" },
        { "TBIR1000", 0, "Ann" },
        { "TBIR1000", 2, "" },
    };

    [Theory]
    [MemberData(nameof(InvalidRooms))]
    public void Invalid_input_to_create_a_room_is_refused_with_a_warning_and_no_callback(string roomName, byte? seats, string playerName)
    {
        var (client, _) = Offline();
        client.Do(n => n.OfflineMode = true);
        // Going offline has recorded a Ready, which would otherwise break the check for no
        // callbacks.
        client.Recorder.Clear();

        Assert.False(client.Do(n => n.CreateRoom(roomName, new TBNRoomOptions { MaximumPlayers = seats }, playerName, null, false)));
        Assert.Contains(TBNetworkController.InvalidCreateRoomInput, client.Log.Messages(LogLevel.Warning));
        Assert.Empty(client.Recorder.Calls);
        Assert.Equal(-1, client.Network.PlayerIdentifier);
    }

    /// <summary>
    /// Two kinds of refusal are told apart. Without a session even valid arguments return false and
    /// leave no warning; with one, an empty player name returns false and logs the warning.
    /// </summary>
    [Fact]
    public void Joining_without_a_player_name_is_refused_and_nothing_is_asked_while_not_connected()
    {
        var (client, factory) = Offline();
        Assert.False(client.Do(n => n.JoinRoom("TBIR1000", "Ann", null, null)));
        Assert.False(client.Do(n => n.CreateRoom("TBIR1000", new TBNRoomOptions { MaximumPlayers = 2 }, "Ann", null, false)));
        Assert.False(client.Do(n => n.BroadcastEvent(100, null, false)));
        Assert.Null(client.Network.PlayerProperties);
        Assert.Null(client.Do(n => n.GetPlayerProperties(-1)));
        // This has to be checked before the invalid join below, which does write a warning.
        Assert.Empty(client.Log.Messages(LogLevel.Warning));

        client.Do(n => n.OfflineMode = true);
        Assert.False(client.Do(n => n.JoinRoom("TBIR1000", "", null, null)));
        Assert.Contains(TBNetworkController.InvalidJoinRoomInput, client.Log.Messages(LogLevel.Warning));
        Assert.Empty(factory.Made);
    }

    /// <summary>
    /// The limit itself is excluded: after 1.5 is stored, writing 1 and then 0 leaves 1.5 in place.
    /// </summary>
    [Fact]
    public void The_background_timeout_takes_only_values_above_one_second()
    {
        var (client, _) = Offline();
        client.Network.BackgroundTimeout = 1.5f;
        client.Network.BackgroundTimeout = 1f;
        client.Network.BackgroundTimeout = 0f;
        Assert.Equal(1.5f, client.Network.BackgroundTimeout);
    }

    [Fact]
    public void The_listener_is_held_weakly_and_a_destroyed_listener_hears_nothing()
    {
        var (client, _) = Offline();
        // The recorder is created in a separate method so that this one holds only a weak
        // reference. A strong local here could keep it alive through the collection.
        var throwaway = RegisterThrowaway(client.Network);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Assert.False(throwaway.TryGetTarget(out _));
        // Going offline announces readiness while the registered listener is already collected;
        // the session has to get past that without throwing.
        client.Do(n => n.OfflineMode = true);

        ListenerComponent component;
        using (client.Host.Enter())
        {
            component = client.Host.Scenes.Active.CreateRoot("Listener").AddComponent<ListenerComponent>();
            client.Network.RegisterListener(component);
            Assert.True(client.Network.CreateRoom("TBIR1000", new TBNRoomOptions { MaximumPlayers = 2 }, "Ann", null, false));
            // Creating the room offline makes two callbacks, the creation and the entry, both
            // before the call returns.
            Assert.Equal(2, component.Calls);
            Element.Destroy(component.Element);
        }

        client.Host.RunFrames(1);
        Assert.True(component.IsDestroyed);
        Assert.True(client.Do(n => n.BroadcastEvent(111, null, excludeSender: false)));
        // Half a second is well over the tenth that an offline event takes, so the event would
        // have arrived by now if the listener still counted.
        client.Host.RunSeconds(0.5);
        Assert.Equal(2, component.Calls);
    }

    /// <summary>
    /// Inlining would put the recorder's local into the caller's frame, where it might survive the
    /// collection and fail the test.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference<NetworkRecorder> RegisterThrowaway(TBNetworkController network)
    {
        var recorder = new NetworkRecorder(() => 0);
        network.RegisterListener(recorder);
        return new WeakReference<NetworkRecorder>(recorder);
    }

    /// <summary>
    /// Adds up callbacks of every kind in one counter. The test keeps its own reference to the
    /// component until the end, so silence after the destruction cannot be explained by garbage
    /// collection.
    /// </summary>
    private sealed class ListenerComponent : Component, INetworkDelegate
    {
        public int Calls { get; private set; }
        public void OnNetworkReady() => Calls++;
        public void OnNetworkDisconnected(string error) => Calls++;
        public void OnNetworkPlayerConnected(int playerIdentifier, bool isMasterClient) => Calls++;
        public void OnNetworkPlayerDisconnected(int otherPlayerIdentifier) => Calls++;
        public void OnNetworkMasterClientSwitched(int newMasterClientIdentifier) => Calls++;
        public void OnNetworkCreatedRoom(string roomName, int playerIdentifier) => Calls++;
        public void OnNetworkEvent(byte eventCode, object? content, int senderId) => Calls++;
        public void OnNetworkJoinedRoom(string roomName, int playerIdentifier, PropertyTable customrProperties) => Calls++;
        public void OnNetworkCreateRoomFailed(string roomName, short returnCode, string message) => Calls++;
        public void OnNetworkJoinRoomFailed(string roomName, short returnCode, string message) => Calls++;
    }
}
