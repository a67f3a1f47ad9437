/*
 * Brings a client from a ready connection to a filled table, and back to its room after a lost
 * connection. Network callbacks drive it: OnNetworkReady asks for a room, OnNetworkJoinedRoom
 * moves GameState from EnterRoom to WaitForPlayers, and arrivals then change the seats until
 * SeatsChanged calls StartGame. Seats live in players, filed by identifier; an empty one has a
 * placeholder key and IsSearching set, so filling or freeing it means moving it to another key.
 * playerDisplayOrder, playerList and offlinePlayers refer to the same seats and must change with
 * it. activeRoomName and shouldRejoinRoom carry the room across a reconnect.
 */
using System.Collections;
using Meldhall.Engine;
using Meldhall.Protocol;
using TBModel;
using TBNetwork;
using TBUtilities;

namespace TBController;

public partial class TBMultiplayerController
{
    /// <summary>
    /// Failures one to four in a row lead to another CreateRoom call; the fifth does not.
    /// </summary>
    public const int RoomCreationRetries = 4;
    /// <summary>
    /// A named join that fails with this code is followed by RejoinRoom instead of the error panel.
    /// </summary>
    public const short RejoinReturnCode = 32749;

    // ================= finding a room =================

    public void OnNetworkReady()
    {
        Log.Warning("OnNetworkReady: AppVersion = " + (networkController?.AppVersion ?? ""));
        // In EnterRoom there is no room yet, so one is requested according to the game mode. In
        // other states the connection may have come back after a loss, which the rejoin below
        // handles.
        if (GameState == TBGameState.EnterRoom)
        {
            switch (GameMode)
            {
                case TBGameMode.Offline:
                    // The computer opponent is seated right after the room request, without the
                    // delay that WaitingStep applies.
                    CreateRoom(false, 0, false);
                    AddOfflinePlayer();
                    break;
                case TBGameMode.Private:
                    // The server hands out the code with the room; it is shown once the room is made.
                    SetActive(PMJoinPanel, true);
                    CreateRoom(true, 0, false);
                    break;
                case TBGameMode.JoinPrivate:
                    var identifier = TBGameController.PrivateMatchIdentifier;
                    // Zero or less cannot be a friend's code, so it takes the same JoinRoom call
                    // as a public match.
                    if (identifier > 0) JoinRoomByCode(identifier);
                    else JoinRoom("");
                    break;
                default:
                    JoinRoom("");
                    break;
            }
            return;
        }

        if (shouldRejoinRoom && activeRoomName.Length > 0 && networkController is not null && localPlayer is not null)
        {
            // A positive PlayersTTL means the room holds a dropped member's seat, so it can be
            // reclaimed. At zero, as in a private room, no seat is kept and the client enters
            // again as a new member with its player table.
            if (roomOptions.PlayersTTL > 0) networkController.RejoinRoom(activeRoomName);
            else networkController.JoinRoom(activeRoomName, localPlayer.Name, PlayerPropertiesForEntering(localPlayer.Properties), null);
            // Cleared so that a later ready callback does not ask for the same room again.
            shouldRejoinRoom = false;
        }
    }

    /// <summary>
    /// Does nothing outside EnterRoom, so a late retry from OnNetworkCreateRoomFailed cannot
    /// request a second room once this client is seated.
    /// </summary>
    protected void CreateRoom(bool markPrivate, int identifier, bool joinIfExists)
    {
        if (GameState != TBGameState.EnterRoom || localPlayer is null || networkController is null) return;
        // Zero or less asks for a random code: 0 may become 4711, and the request is then named
        // TBIR4711.
        if (identifier <= 0) identifier = DrawRoomCode();
        // Only names the request (and an offline room): the server names the room, and the name
        // to rejoin by is the one it entered.
        var requested = RoomNameForCode(identifier);
        // Left empty until OnNetworkJoinedRoom reports the real name; both RecoverConnection and
        // OnNetworkReady take an empty name to mean there is no room to return to.
        activeRoomName = "";
        // The limits keep the seat count within a byte: without them 300 would wrap to 44 in an
        // unchecked cast. A maximum of 1 is raised to 2.
        roomOptions = RoomOptionsForMatch(markPrivate, (byte)Math.Clamp(maximumPlayersPerGame, 2, byte.MaxValue), Setting.NetworkTimeoutInLobby);
        networkController.CreateRoom(requested, roomOptions, localPlayer.Name, PlayerPropertiesForEntering(localPlayer.Properties), joinIfExists);
    }

    /// <summary>Joins a friend's private match by the code the server gave it.</summary>
    protected void JoinRoomByCode(int code)
    {
        if (GameState != TBGameState.EnterRoom || localPlayer is null || networkController is null) return;
        // The code is not the room's name, which is known when OnNetworkJoinedRoom delivers it.
        activeRoomName = "";
        networkController.JoinRoomByCode(code, localPlayer.Name, PlayerPropertiesForEntering(localPlayer.Properties));
    }

    protected void JoinRoom(string name)
    {
        if (GameState != TBGameState.EnterRoom || localPlayer is null || networkController is null) return;
        // Null becomes an empty string because later code reads activeRoomName.Length without a
        // null check.
        activeRoomName = name ?? "";
        networkController.JoinRoom(activeRoomName, localPlayer.Name, PlayerPropertiesForEntering(localPlayer.Properties), null);
    }

    public void OnNetworkCreatedRoom(string roomName, int playerIdentifier)
    {
        Log.Info("OnNetworkCreatedRoom " + roomName + " -- " + playerIdentifier);
        // A created room ends the run of failures, so the next trouble gets its full number of
        // retries.
        networkOperationFailureCount = 0;
        // Shows the code held by the network controller, not the one drawn in CreateRoom. While
        // that code is empty the label stays as it was.
        if (GameMode == TBGameMode.Private && PMCode is not null && networkController is { RoomCode.Length: > 0 } network)
            PMCode.Content = network.RoomCode;
    }

    public void OnNetworkCreateRoomFailed(string roomName, short returnCode, string message)
    {
        Log.Info("OnNetworkCreateRoomFailed Room= " + roomName);
        networkOperationFailureCount++;
        // The counter was raised just above, so the first failure compares 1 with 4 and the fifth
        // compares 5 with 4 and gives up.
        if (networkOperationFailureCount <= RoomCreationRetries)
        {
            // A retried room is a public one: a fresh code for matchmaking, the match's own code otherwise.
            var code = GameMode is TBGameMode.Multiplayer or TBGameMode.Offline ? 0 : TBGameController.PrivateMatchIdentifier;
            CreateRoom(false, code, false);
        }

        // Reached after a retry as well, so each failed attempt is reported, not just the last.
        TBAnalytics.LogCustomEvent(TBAnalytics.NetworkCreateRoomFailed, new Dictionary<string, object?>
        {
            [TBAnalytics.KeyReturnCode] = (int)returnCode,
            [TBAnalytics.KeyReturnMessage] = message,
            [TBAnalytics.KeyRoom] = string.IsNullOrEmpty(roomName) ? TBAnalytics.EmptyRoom : roomName,
            [TBAnalytics.KeyGameMode] = GameMode.ToString(),
        });
    }

    public void OnNetworkJoinRoomFailed(string roomName, short returnCode, string message)
    {
        Log.Info("OnNetworkJoinRoomFailed Room= " + roomName + "  returnCode= " + returnCode + "  message= " + message);
        TBAnalytics.LogCustomEvent(TBAnalytics.NetworkJoinRoomFailed, new Dictionary<string, object?>
        {
            [TBAnalytics.KeyReturnCode] = (int)returnCode,
            [TBAnalytics.KeyReturnMessage] = message,
            [TBAnalytics.KeyRoom] = string.IsNullOrEmpty(roomName) ? TBAnalytics.EmptyRoom : roomName,
            [TBAnalytics.KeyGameMode] = GameMode.ToString(),
            [TBAnalytics.KeyGameState] = GameState.ToString(),
        });

        // A failed return to a running match is dealt with there; true means the seating cases
        // below do not apply.
        if (RejoinFailed()) return;
        if (GameState == TBGameState.EnterRoom)
        {
            // A failed join without a room name turns into creating a public room, so the player
            // still gets a table. A named room has no such substitute: it is either rejoined or
            // reported as an error.
            if (string.IsNullOrEmpty(roomName)) CreateRoom(false, 0, false);
            else if (returnCode == RejoinReturnCode) networkController?.RejoinRoom(roomName);
            else SetActive(JoinErrorPanel, true);
        }
        else if (GameState == TBGameState.WaitForPlayers)
        {
            // Here the client had already left EnterRoom, so creating another room is no answer;
            // the player is told about the connection instead.
            StartRoutine(ShowConnectionProblem());
        }
    }

    private IEnumerator ShowConnectionProblem()
    {
        // Starts as false, so a check that ends without calling back counts as no network. The
        // callback writes into this captured variable, which is why it is read after the yield.
        var reachable = false;
        yield return TBNetworkUtilities.Instance.IsNetworkReachable(r => reachable = r);
        SetActive(reachable ? DisconnectedPanel : NoNetworkPanel, true);
    }

    public void OnNetworkDisconnected(string error)
    {
        Log.Warning("OnNetworkDisconnected - " + error + (networkController?.ResentReliableCommands ?? 0));
        // Between games there is no match to recover, so neither the report nor the reconnect
        // runs.
        if (GameState == TBGameState.WaitForNewGame) return;
        StopTimerAudio();
        TBAnalytics.LogCustomEvent(TBAnalytics.NetworkDisconnected, new Dictionary<string, object?>
        {
            ["error"] = error,
            [TBAnalytics.KeyRoom] = activeRoomName.Length > 0 ? activeRoomName : null,
            [TBAnalytics.KeyGameMode] = GameMode.ToString(),
            [TBAnalytics.KeyGameState] = GameState.ToString(),
        });
        // True means the match code has taken over the loss; starting RecoverConnection as well
        // would make two recoveries compete.
        if (ConnectionLostDuringMatch()) return;
        StartRoutine(RecoverConnection());
    }

    private IEnumerator RecoverConnection()
    {
        var reachable = false;
        yield return TBNetworkUtilities.Instance.IsNetworkReachable(r => reachable = r);
        if (!reachable)
        {
            SetActive(NoNetworkPanel, true);
            yield break;
        }

        // An offline game has no server to reconnect to, so it ends here even when the network is
        // reachable.
        if (IsOffline || networkController is null) yield break;
        // When the room keeps seats, reconnecting and rejoining are tried as one step. If that
        // cannot be started, control falls through to a plain reconnect followed by the rejoin in
        // OnNetworkReady.
        if (roomOptions.PlayersTTL > 0)
        {
            var started = networkController.ReconnectAndRejoin();
            Log.Warning("ReconnectAndRejoin returns " + started);
            if (started) yield break;
        }

        // Set before Reconnect, because OnNetworkReady reads the flag when the connection is back.
        if (activeRoomName.Length > 0) shouldRejoinRoom = true;
        // The reconnect itself happens inside this log call, so removing the line would also
        // remove the reconnect.
        Log.Warning("Reconnect returns " + networkController.Reconnect());
    }

    // ================= entering and seating =================

    public void OnNetworkJoinedRoom(string roomName, int playerIdentifier, PropertyTable customrProperties)
    {
        Log.Info("OnNetworkJoinedRoom " + roomName + " -- " + playerIdentifier + " PlayerCount = " + NetworkPlayerCount);
        // Stored before Rejoined runs, so the name to return to is current on both paths.
        activeRoomName = roomName;
        // A return to a running match stops here; going on would set GameState back to
        // WaitForPlayers.
        if (Rejoined()) return;
        GameState = TBGameState.WaitForPlayers;
        // WaitingStep measures the wait for a computer player from this moment.
        RestartClock();
        if (localPlayer is not null)
        {
            // The old key is looked up by the seat itself, then the seat is refiled under the
            // session identifier, so that lookups by the identifier in events find it.
            var old = players.KeyOf(localPlayer) ?? 0;
            localPlayer.Identifier = playerIdentifier;
            localPlayer.IsAvailable = true;
            players.Rekey(old, playerIdentifier);
            // Published at the top level because members who enter later read it there through
            // TopLevelPlayerProperties.
            if (networkController is not null)
                networkController.PlayerProperties = PlayerPropertiesInRoom(localPlayer.Properties, playerIdentifier);
            if (IsMasterClient && !playerList.Contains(localPlayer)) playerList.Add(localPlayer);
        }

        if ((networkController?.PlayersCount ?? 0) > 1)
        {
            networkController!.EnumeratePlayers((identifier, name, properties) =>
            {
                // The local player was seated above; without this check it could take a second
                // seat.
                if (identifier == playerIdentifier) return;
                var seat = SeatFor(identifier, name);
                if (seat is null) return;
                // The property table can hold an identifier of its own, so the session identifier
                // is assigned again after it.
                seat.Properties = TopLevelPlayerProperties(properties);
                seat.Identifier = identifier;
            });
            PlayAudio(TBAudioType.PlayerJoined);
        }

        if (GameMode == TBGameMode.JoinPrivate && NetworkPlayerCount >= maximumPlayersPerGame && SearchText is not null)
            SearchText.Content = WaitingForGameText;
    }

    /// <summary>The seat for a member: its own, else the first empty seat, else a new one; filed under its identifier.</summary>
    private TBPlayer? SeatFor(int identifier, string name)
    {
        // A member who already has a seat keeps it, so a repeated announcement does not use up an
        // empty place.
        var seat = players.Get(identifier);
        if (seat is null)
        {
            // Key 0 means that no empty seat is left. A seat found here is taken off its
            // placeholder key first, or it would be filed twice and still count as empty.
            var key = FirstPlaceholderKey();
            if (key != 0)
            {
                seat = players.Get(key)!;
                players.Remove(key);
                seat.IsSearching = false;
            }
            else seat = AddPlayer(name, false);
        }

        // Null tells the callers that there is no place for this member, and they go on without
        // one.
        if (seat is null) return null;
        seat.Identifier = identifier;
        players.Add(identifier, seat);
        if (!playerDisplayOrder.Contains(seat)) playerDisplayOrder.Add(seat);
        return seat;
    }

    public void OnNetworkPlayerConnected(int playerIdentifier, bool isMasterClient)
    {
        Log.Info("OnNetworkPlayerConnected. playerIdentifier - " + playerIdentifier + "  PlayerCount - " + NetworkPlayerCount);
        var member = networkController?.GetPlayerProperties(playerIdentifier);
        var seat = SeatFor(playerIdentifier, member?.Name ?? "");
        // A missing or malformed nested table leaves the seat's properties as they are.
        if (seat is not null && NestedPlayerProperties(member?.Properties) is { } nested)
        {
            seat.Properties = nested;
            seat.Identifier = playerIdentifier;
        }

        // The seat is filled in whatever the state, but the sound, the announcements and a
        // possible start belong to the waiting phase.
        if (GameState != TBGameState.WaitForPlayers) return;
        PlayAudio(TBAudioType.PlayerJoined);
        if (GameMode == TBGameMode.JoinPrivate && NetworkPlayerCount >= maximumPlayersPerGame && SearchText is not null)
            SearchText.Content = WaitingForGameText;

        if (!IsMasterClient) return;
        // The newcomer missed the earlier announcements, so the master repeats them. Clients that
        // already seat these computer players ignore the repeat through the IsSeated check in
        // ReceiveOfflinePlayerJoined.
        foreach (var identifier in offlinePlayers.Keys.ToList())
        {
            if (players.Get(identifier) is { } computer)
                Broadcast(TBEvent.OfflinePlayerJoined, OfflinePlayerJoinedContent(identifier, computer.Properties));
        }

        // Listed before SeatsChanged, because that call may start the game at once.
        if (seat is not null && !playerList.Contains(seat)) playerList.Add(seat);
        SeatsChanged();
    }

    /// <summary>Starts a full table; otherwise offers the start (private match) or schedules the start panel.</summary>
    private void SeatsChanged()
    {
        var count = NetworkPlayerCount;
        // A full table starts in every game mode, before any panel or button is considered.
        if (count >= maximumPlayersPerGame)
        {
            StartGame();
            return;
        }

        if (GameMode == TBGameMode.Private)
        {
            SetActive(PMPlayButton, true);
            return;
        }

        if (SearchStartGameText is null) return;
        // Scheduled while the text is hidden; once it shows, a further arrival just changes its
        // wording.
        if (!SearchStartGameText.Element.ActiveInHierarchy) Invoke(nameof(DisplayStartGamePanel), Setting.NetworkRoomWaitDuration);
        // With four seats, two players give "2 more players" and three give "one more player".
        var missing = maximumPlayersPerGame - count;
        SearchStartGameText.Content = "You can start the game or\nwait for " +
                                      (missing == 1 ? "one more player" : missing + " more players") + " to join";
    }

    public void OnNetworkPlayerDisconnected(int otherPlayerIdentifier)
    {
        // Once play has begun a seat cannot simply be emptied, so the round's own handling takes
        // over.
        if (GameState != TBGameState.WaitForPlayers)
        {
            PlayerLeftDuringRound(otherPlayerIdentifier);
            return;
        }

        Log.Info("OnNetworkPlayerDisconnected PlayerID= " + otherPlayerIdentifier);
        var seat = players.Get(otherPlayerIdentifier);
        if (seat is null || seat == localPlayer) return;
        var count = NetworkPlayerCount;
        players.Remove(otherPlayerIdentifier);

        // The freed seat moves behind the seated ones, so the empty places stay at the end.
        var index = playerDisplayOrder.IndexOf(seat);
        // Example: in the order A, B, C, empty, B leaves. B trades places with C, giving A, C, B,
        // empty, and the loop stops at the empty seat. The anchors are swapped too, so the screen
        // matches the list. An index of -1 skips the loop.
        while (index >= 0 && index + 1 < playerDisplayOrder.Count && playerDisplayOrder[index + 1] is { } next && !next.IsSearching)
        {
            SwapAnchors(seat, next);
            playerDisplayOrder[index] = next;
            playerDisplayOrder[index + 1] = seat;
            index++;
        }

        if (IsMasterClient) playerList.Remove(seat);
        // The seat is not discarded: cleared and filed under a free placeholder key, it can be
        // found by FirstPlaceholderKey for the next arrival.
        seat.Reset();
        var key = FirstFreePlaceholderKey();
        seat.Identifier = key;
        seat.IsSearching = true;
        players.Add(key, seat);

        // With one player left there is nobody to start against, so both the scheduled panel and
        // one already showing are withdrawn.
        if (count <= 1 || playerList.Count <= 1)
        {
            CancelInvoke(nameof(DisplayStartGamePanel));
            HideStartGamePanel();
            if (GameMode == TBGameMode.Private) SetActive(PMPlayButton, false);
        }

        if (GameMode == TBGameMode.JoinPrivate && SearchText is not null) SearchText.Content = WaitingForFriendsText;
    }

    private static void SwapAnchors(TBPlayer a, TBPlayer b)
    {
        // Both parents are read before either element moves, since the first move would lose the
        // old parent needed by the second.
        var pa = a.Element.Parent;
        var pb = b.Element.Parent;
        if (pa is null || pb is null || pa == pb) return;
        a.Element.SetParent(pb);
        b.Element.SetParent(pa);
    }

    public void OnNetworkMasterClientSwitched(int newMasterClientIdentifier)
    {
        Log.Info("OnNetworkMasterClientSwitched -- " + newMasterClientIdentifier + "\tPlayerIdentifier: " + LocalIdentifier);
        // Matters just to the client that became master, and while the table is still filling.
        if (newMasterClientIdentifier != LocalIdentifier || GameState != TBGameState.WaitForPlayers || networkController is null) return;
        // Other clients do not add network arrivals to playerList, so the new master rebuilds it:
        // first the room's members in the order they are enumerated, then the computer players,
        // which the room does not list.
        playerList.Clear();
        networkController.EnumeratePlayers((identifier, _, _) =>
        {
            if (players.Get(identifier) is { } seat && !playerList.Contains(seat)) playerList.Add(seat);
        });
        foreach (var computer in offlinePlayers.Values)
            if (!playerList.Contains(computer.Seat)) playerList.Add(computer.Seat);
    }

    public void DisplayStartGamePanel()
    {
        // Invoke runs this after a delay, by which time the game may have started or the search
        // panel closed, so both are checked again.
        if (GameState != TBGameState.WaitForPlayers || SearchPanel is not { ActiveSelf: true }) return;
        SearchPanelAnimator?.SetBool(DisplayStartGameParameter, true);
    }

    public void HideStartGamePanel()
    {
        if (GameState != TBGameState.WaitForPlayers || SearchPanel is not { ActiveSelf: true }) return;
        if (SearchPanelAnimator is not null && SearchPanelAnimator.GetBool(DisplayStartGameParameter))
            SearchPanelAnimator.SetBool(DisplayStartGameParameter, false);
    }

    // ================= computer players =================

    /// <summary>Every frame while waiting: a master left alone long enough seats a computer player.</summary>
    private void WaitingStep()
    {
        // Seating is left to the master, or several clients would each add a computer player of
        // their own.
        if (!IsMasterClient || IsPrivateMatch || NetworkPlayerCount >= maximumPlayersPerGame) return;
        if (SecondsSinceStart < Setting.NetworkOfflinePlayerWaitDuration) return;
        AddOfflinePlayer();
        // The next computer player waits the full duration again: with 10 seconds and no arrivals,
        // they come after about 10 and 20 seconds.
        RestartClock();
    }

    protected void AddOfflinePlayer()
    {
        Log.Warning("AddOfflinePlayer");
        var key = FirstPlaceholderKey();
        if (key == 0) return;
        var seat = players.Get(key)!;
        players.Remove(key);
        seat.IsSearching = false;

        // Numbers follow on from the first: with two computer players seated, the next gets
        // FirstOfflinePlayerIdentifier + 2.
        var identifier = FirstOfflinePlayerIdentifier + offlinePlayers.Count;
        seat.Identifier = identifier;
        // Range excludes its upper bound, so this is 3 to 6 bets plus 3000, 6000 or 9000. A bet of
        // 500 gives from 4500 to 12000 coins.
        seat.Coins = TBGameController.CurrentBet * GameRandom.Range(3, 7) + 3000 * GameRandom.Range(1, 4);
        players.Add(identifier, seat);
        PlayAudio(TBAudioType.PlayerJoined);
        var avatars = TBAvatar.Instance?.Count ?? 0;
        seat.AvatarIndex = avatars > 0 ? GameRandom.Range(0, avatars) : 0;

        if (GameMode == TBGameMode.Offline)
        {
            // The computer across the table is someone with a name and a face, not "System".
            var profile = TBOfflinePlayerProfile.Pick(TBRemoteSettings.NetworkOfflinePlayerNames, GameRandom.Range, localPlayer?.Name);
            seat.Name = profile.Name;
            seat.AvatarIndex = profile.AvatarIndex;
        }
        else
        {
            var profiles = TBRemoteSettings.NetworkOfflinePlayerNames;
            if (profiles.Count >= 2)
            {
                seat.Name = GuestName();
                // Draws reach past the list on purpose of the check below: with 10 profiles the
                // limit is 15, and 10 to 14 match no profile, so about a third of first draws keep
                // the guest name.
                var limit = (int)(profiles.Count * 1.5);
                var b = GameRandom.Range(0, limit);
                // A profile already used is drawn again once. If the second draw is used too, the
                // index becomes profiles.Count, which selects no profile and keeps the guest name.
                if (offlinePlayerProfileIndices.Contains(b))
                {
                    var c = GameRandom.Range(0, limit);
                    b = offlinePlayerProfileIndices.Contains(c) ? profiles.Count : c;
                }

                if (b < profiles.Count)
                {
                    if (profiles[b] is { } profile && !string.IsNullOrEmpty(profile.Name))
                    {
                        seat.Name = profile.Name;
                        seat.AvatarIndex = profile.AvatarIndex;
                    }
                    offlinePlayerProfileIndices.Add(b);
                }
            }
        }

        seat.IsNameVisible = true;
        offlinePlayers[identifier] = new TBComputerSeat(seat, MakeBrain(seat));
        if (!playerList.Contains(seat)) playerList.Add(seat);
        // Sent after name, coins and avatar are set, because the content carries a copy of the
        // properties as they are now.
        Broadcast(TBEvent.OfflinePlayerJoined, OfflinePlayerJoinedContent(identifier, seat.Properties));
        SeatsChanged();
    }

    private void ReceiveOfflinePlayerJoined(TBReceivedEvent received)
    {
        if (GameState != TBGameState.WaitForPlayers || !TryReadOfflinePlayerJoined(received.Content, out var joined)) return;
        // The master repeats the announcement for each newcomer; without this check the same
        // computer player would take another empty seat every time.
        if (IsSeated(joined.OfflinePlayerIdentifier)) return;
        var key = FirstPlaceholderKey();
        if (key == 0) return;
        var seat = players.Get(key)!;
        players.Remove(key);
        seat.IsSearching = false;
        seat.Identifier = joined.OfflinePlayerIdentifier;
        seat.Properties = joined.PlayerProperties;
        // Set again because the properties just assigned may carry an identifier, and the seat
        // must match the key it is filed under.
        seat.Identifier = joined.OfflinePlayerIdentifier;
        seat.IsNameVisible = true;
        players.Add(joined.OfflinePlayerIdentifier, seat);
        PlayAudio(TBAudioType.PlayerJoined);
        // A brain already filed under this identifier is reused, so what it has taken in from
        // earlier events is not replaced by a new one.
        var brain = offlinePlayers.TryGetValue(joined.OfflinePlayerIdentifier, out var existing) ? existing.Brain : null;
        offlinePlayers[joined.OfflinePlayerIdentifier] = new TBComputerSeat(seat, brain ?? MakeBrain(seat));
        if (!playerList.Contains(seat)) playerList.Add(seat);
    }
}
