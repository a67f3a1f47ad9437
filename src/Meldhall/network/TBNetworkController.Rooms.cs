using Meldhall.Engine;
using Meldhall.Protocol;

namespace TBNetwork;

public partial class TBNetworkController
{
    /// <summary>
    /// Asks for a room. Online the server names it (the name comes with the entry, and a private
    /// room's code as <see cref="RoomCode"/>), so <paramref name="roomName"/> names only the request
    /// (and the offline room), and <paramref name="joinIfExists"/> has no room of that name to find. The
    /// nickname and <paramref name="playerProperties"/> are set first, so they travel with the
    /// entry. True when asked: the outcome is <see cref="INetworkDelegate.OnNetworkCreatedRoom"/>
    /// and <see cref="INetworkDelegate.OnNetworkJoinedRoom"/> (offline: before this returns), or
    /// <see cref="INetworkDelegate.OnNetworkCreateRoomFailed"/>.
    /// </summary>
    public bool CreateRoom(string roomName, TBNRoomOptions? options, string playerName, PropertyTable? playerProperties, bool joinIfExists)
    {
        if (!IsConnected)
        {
            return false;
        }

        if (string.IsNullOrEmpty(roomName) || options?.MaximumPlayers is not > 1 || string.IsNullOrEmpty(playerName))
        {
            Log.Warning(InvalidCreateRoomInput);
            return false;
        }

        RoomOptions serverOptions;
        try
        {
            serverOptions = ToRoomOptions(options);
        }
        catch (PropertyTableFormatException error)
        {
            Log.Warning(InvalidCreateRoomInput + ": " + error.Message);
            return false;
        }

        SetLocalNickname(playerName);
        if (playerProperties is not null)
        {
            MergeLocalProperties(playerProperties);
        }

        RoomName = roomName;
        if (offlineMode)
        {
            EnterOfflineRoom(roomName, serverOptions, created: true);
            return true;
        }

        Enter(connection!.CreateRoomAsync(serverOptions), creating: true);
        return true;
    }

    /// <summary>
    /// Joins the room that holds a private code. True when asked: the outcome is
    /// <see cref="INetworkDelegate.OnNetworkJoinedRoom"/> or <see cref="INetworkDelegate.OnNetworkJoinRoomFailed"/>
    /// (with the code as the room's name). Offline there is nobody's code to find.
    /// </summary>
    public bool JoinRoomByCode(int code, string playerName, PropertyTable? playerProperties)
    {
        if (offlineMode || !PrepareToJoin(playerName, playerProperties))
        {
            return false;
        }

        RoomName = RoomCodes.Format(code);
        Enter(connection!.JoinRoomByCodeAsync(RoomName), creating: false);
        return true;
    }

    /// <summary>The private code of the room this client is in; empty outside a room or for a room without one.</summary>
    public string RoomCode => room?.Code ?? "";

    /// <summary>What every join needs first: a connection and a name, which with the properties given become the local member's.</summary>
    private bool PrepareToJoin(string playerName, PropertyTable? playerProperties)
    {
        if (!IsConnected)
        {
            return false;
        }

        if (string.IsNullOrEmpty(playerName))
        {
            Log.Warning(InvalidJoinRoomInput);
            return false;
        }

        SetLocalNickname(playerName);
        if (playerProperties is not null)
        {
            MergeLocalProperties(playerProperties);
        }

        return true;
    }

    /// <summary>
    /// Joins the named room, or with an empty name any open visible room whose properties hold
    /// every entry of <paramref name="filter"/> (null: any). True when asked: the outcome is
    /// <see cref="INetworkDelegate.OnNetworkJoinedRoom"/> or <see cref="INetworkDelegate.OnNetworkJoinRoomFailed"/>.
    /// </summary>
    public bool JoinRoom(string? roomName, string playerName, PropertyTable? playerProperties, PropertyTable? filter)
    {
        if (!PrepareToJoin(playerName, playerProperties))
        {
            return false;
        }

        RoomName = roomName ?? "";
        if (offlineMode)
        {
            // Offline there is nobody else's room to find: the room is made here.
            EnterOfflineRoom(RoomName.Length > 0 ? RoomName : Guid.NewGuid().ToString("N"), new RoomOptions(), created: false);
            return true;
        }

        var online = connection!;
        Enter(RoomName.Length == 0 ? online.JoinRandomRoomAsync(filter?.Clone()) : online.JoinRoomAsync(RoomName), creating: false);
        return true;
    }

    /// <summary>Takes back this client's seat in the named room. True when asked.</summary>
    public bool RejoinRoom(string? roomName)
    {
        if (!IsConnected || offlineMode || string.IsNullOrEmpty(roomName))
        {
            return false;
        }

        Enter(connection!.RejoinRoomAsync(roomName, RejoinSecretFor(roomName), LastEventSequenceFor(roomName)), creating: false);
        return true;
    }

    /// <summary>Changes the seats and times to live of the current room (only the options that have a value).</summary>
    public void UpdateRoom(TBNRoomOptions? options)
    {
        if (!IsInRoom || options is null)
        {
            return;
        }

        // No caller hides or shows a room this way, but when asked, private means invisible.
        var update = new RoomUpdate(
            MaxPlayers: options.MaximumPlayers,
            IsVisible: options.IsPrivate is bool isPrivate ? !isPrivate : null,
            EmptyRoomTtl: options.EmptyRoomTTL is int empty ? Milliseconds(empty) : null,
            PlayerTtl: options.PlayersTTL is int players ? Milliseconds(players) : null);
        ChangeRoom(update);
    }

    /// <summary>Makes the current room invisible and closed to joining.</summary>
    public void CloseRoom()
    {
        if (IsInRoom)
        {
            ChangeRoom(new RoomUpdate(IsOpen: false, IsVisible: false));
        }
    }

    /// <summary>Leaves the current room; <paramref name="becomeInactive"/> keeps the seat where the room's player time to live allows.</summary>
    public void LeaveRoom(bool becomeInactive)
    {
        if (!IsInRoom)
        {
            return;
        }

        if (!offlineMode)
        {
            Send(connection!.LeaveRoomAsync(becomeInactive), nameof(IRoomHub.LeaveRoom));
        }

        // Whatever the old room still says before the server has the leave is no longer ours.
        LeaveLocally();
    }

    /// <summary>
    /// A member's nickname and custom properties (copies); −1 or this client's identifier is the
    /// local player. Null when not connected or there is no such member.
    /// </summary>
    public (string Name, PropertyTable Properties)? GetPlayerProperties(int identifier)
    {
        if (!IsConnected)
        {
            return null;
        }

        if (identifier == -1 || identifier == PlayerIdentifier)
        {
            return (nickname, localProperties.Clone());
        }

        return room?.Find(identifier) is { } member ? (member.Nickname, member.Properties.Clone()) : null;
    }

    /// <summary>Calls <paramref name="action"/> for each member of the room, in the order they entered.</summary>
    public void EnumeratePlayers(TBNetworkPlayerEnumeratorAction? action)
    {
        if (action is null || !IsInRoom)
        {
            return;
        }

        foreach (var member in room!.ActiveMembers.ToList())
        {
            var own = member.ActorNumber == room.OwnActorNumber;
            action(member.ActorNumber, own ? nickname : member.Nickname, own ? localProperties.Clone() : member.Properties.Clone());
        }
    }

    /// <summary>The secret of this client's seat in <paramref name="roomName"/>; empty for any other room, which then refuses the rejoin.</summary>
    private string RejoinSecretFor(string roomName) => roomName == lastEnteredRoomName ? lastRejoinSecret : "";

    /// <summary>The highest event sequence this client had of <paramref name="roomName"/>; 0 for any other room.</summary>
    private long LastEventSequenceFor(string roomName) => roomName == lastEnteredRoomName ? lastEventSequence : 0;

    private static int Milliseconds(int seconds) => (int)Math.Clamp(seconds * 1000L, 0, int.MaxValue);

    private static RoomOptions ToRoomOptions(TBNRoomOptions options) => new(
        MaxPlayers: options.MaximumPlayers ?? 0,
        IsOpen: true,
        IsVisible: options.IsPrivate != true,
        EmptyRoomTtl: options.EmptyRoomTTL is int empty ? Milliseconds(empty) : 0,
        PlayerTtl: options.PlayersTTL is int players ? Milliseconds(players) : 0,
        CustomProperties: options.CustomRoomProperties is { } custom ? PropertyTableCodec.Encode(custom) : null);

    private void ChangeRoom(RoomUpdate update)
    {
        if (offlineMode)
        {
            var old = room!.Settings;
            room.Settings = new RoomSettings(
                update.MaxPlayers ?? old.MaxPlayers,
                update.IsOpen ?? old.IsOpen,
                update.IsVisible ?? old.IsVisible,
                update.EmptyRoomTtl ?? old.EmptyRoomTtl,
                update.PlayerTtl ?? old.PlayerTtl);
            return;
        }

        Send(connection!.UpdateRoomAsync(update), nameof(IRoomHub.UpdateRoom));
    }

    /// <summary>Asks to enter a room; success arrives as the room itself, a refusal as the failure callback.</summary>
    private void Enter(Task<OperationReply> entry, bool creating) => OnLoop(entry, reply =>
    {
        if (reply.IsOk)
        {
            return;
        }

        if (creating)
        {
            Notify(l => l.OnNetworkCreateRoomFailed(RoomName, reply.ReturnCode, reply.Message));
        }
        else
        {
            Notify(l => l.OnNetworkJoinRoomFailed(RoomName, reply.ReturnCode, reply.Message));
        }
    });

    private void EnterOfflineRoom(string name, RoomOptions options, bool created)
    {
        var settings = new RoomSettings(options.MaxPlayers, options.IsOpen, options.IsVisible, options.EmptyRoomTtl, options.PlayerTtl);
        var properties = options.CustomProperties is { } encoded ? PropertyTableCodec.Decode(encoded) ?? new PropertyTable() : new PropertyTable();
        var entered = new TBNetworkRoom(name, OfflineActorNumber, OfflineActorNumber, settings, properties);
        entered.Add(new TBNetworkMember(OfflineActorNumber, nickname, localProperties.Clone(), isInactive: false));
        Entered(entered, created, rejoinSecret: "");
    }

    private void Entered(TBNetworkRoom entered, bool created, string rejoinSecret)
    {
        if (entered.Name != lastEnteredRoomName)
        {
            lastEventSequence = 0;
        }

        room = entered;
        // The server named the room: from now on that is the name to rejoin by.
        RoomName = entered.Name;
        lastEnteredRoomName = entered.Name;
        lastRejoinSecret = rejoinSecret;
        turnManager?.Load(entered.Properties);
        if (created)
        {
            Notify(l => l.OnNetworkCreatedRoom(entered.Name, entered.OwnActorNumber));
        }

        // The listener may have left the room again inside the first call.
        if (room == entered)
        {
            Notify(l => l.OnNetworkJoinedRoom(entered.Name, entered.OwnActorNumber, entered.Properties.Clone()));
        }
    }

    private void LeaveLocally()
    {
        room = null;
        turnManager?.Clear();
    }

    private void SetLocalNickname(string name)
    {
        nickname = name;
        if (room?.Find(room.OwnActorNumber) is { } own)
        {
            own.Nickname = name;
        }

        if (!offlineMode && connection is { IsConnected: true } online)
        {
            Send(online.SetNicknameAsync(name), nameof(IRoomHub.SetNickname));
        }
    }

    private void MergeLocalProperties(PropertyTable changes)
    {
        PropertyTable copy;
        try
        {
            copy = changes.Clone();
        }
        catch (InvalidOperationException error)
        {
            // A table that contains itself can neither be kept nor sent.
            Log.Warning(MalformedTable + error.Message);
            return;
        }

        localProperties.Merge(copy);
        if (room?.Find(room.OwnActorNumber) is { } own)
        {
            own.Properties.Merge(copy);
        }

        if (!offlineMode && connection is { IsConnected: true } online)
        {
            Send(online.SetPlayerPropertiesAsync(copy), nameof(IRoomHub.SetPlayerProperties));
        }
    }

    /// <summary>The turn timer's write: applied here at once, then sent for every other member.</summary>
    internal void SetTurnProperties(PropertyTable changes)
    {
        if (room is null)
        {
            return;
        }

        room.Properties.Merge(changes);
        turnManager?.Apply(changes);
        if (!offlineMode && connection is { IsConnected: true } online)
        {
            Send(online.SetRoomPropertiesAsync(changes), nameof(IRoomHub.SetRoomProperties));
        }
    }

    // ---------------- the server's callbacks ----------------

    private void JoinedRoom(RoomSnapshot snapshot)
    {
        var properties = DecodeOrEmpty(snapshot.Properties, "room properties");
        var entered = new TBNetworkRoom(snapshot.Name, snapshot.ActorNumber, snapshot.MasterActorNumber, snapshot.Settings, properties,
            snapshot.Code ?? "");
        foreach (var member in snapshot.Members)
        {
            entered.Add(new TBNetworkMember(member.ActorNumber, member.Nickname, DecodeOrEmpty(member.Properties, "player properties"), member.IsInactive));
        }

        // The server's copy of this player wins: a rejoined seat comes back with what it had.
        if (entered.Find(snapshot.ActorNumber) is { } own)
        {
            nickname = own.Nickname;
            localProperties = own.Properties.Clone();
        }

        Entered(entered, snapshot.Created, snapshot.RejoinSecret ?? "");
    }

    private void PlayerEntered(RoomMemberInfo info)
    {
        if (room is null || info.ActorNumber == room.OwnActorNumber)
        {
            return;
        }

        var properties = DecodeOrEmpty(info.Properties, "player properties");
        if (room.Find(info.ActorNumber) is { } returning)
        {
            returning.Nickname = info.Nickname;
            returning.IsInactive = info.IsInactive;
            returning.Properties.Clear();
            returning.Properties.Merge(properties);
        }
        else
        {
            room.Add(new TBNetworkMember(info.ActorNumber, info.Nickname, properties, info.IsInactive));
        }

        if (!info.IsInactive)
        {
            Notify(l => l.OnNetworkPlayerConnected(info.ActorNumber, IsMasterClient));
        }
    }

    private void PlayerLeft(int actorNumber, bool isInactive)
    {
        if (room?.Find(actorNumber) is not { } member)
        {
            return;
        }

        // A player who drops out is gone for the table at once; the later expiry of its seat
        // is not a second departure.
        var wasActive = !member.IsInactive;
        if (isInactive)
        {
            member.IsInactive = true;
        }
        else
        {
            room.Members.Remove(member);
        }

        if (wasActive)
        {
            Notify(l => l.OnNetworkPlayerDisconnected(actorNumber));
        }
    }

    private void MasterClientSwitched(int masterActorNumber)
    {
        if (room is null)
        {
            return;
        }

        room.MasterActorNumber = masterActorNumber;
        Notify(l => l.OnNetworkMasterClientSwitched(masterActorNumber));
    }

    private void RoomPropertiesChanged(byte[] encoded)
    {
        if (room is null || !TryDecode(encoded, "room properties", out var changes) || changes is null)
        {
            return;
        }

        room.Properties.Merge(changes);
        turnManager?.Apply(changes);
    }

    private void PlayerPropertiesChanged(int actorNumber, byte[] encoded)
    {
        if (room is null || !TryDecode(encoded, "player properties", out var changes) || changes is null)
        {
            return;
        }

        room.Find(actorNumber)?.Properties.Merge(changes);
        if (actorNumber == room.OwnActorNumber)
        {
            localProperties.Merge(changes);
        }
    }

    private static bool TryDecode(byte[]? encoded, string what, out PropertyTable? table)
    {
        try
        {
            table = encoded is null ? null : PropertyTableCodec.Decode(encoded);
            return true;
        }
        catch (PropertyTableFormatException error)
        {
            Log.Error(MalformedTable + what + ": " + error.Message);
            table = null;
            return false;
        }
    }

    private static PropertyTable DecodeOrEmpty(byte[]? encoded, string what) =>
        TryDecode(encoded, what, out var table) && table is not null ? table : new PropertyTable();
}
