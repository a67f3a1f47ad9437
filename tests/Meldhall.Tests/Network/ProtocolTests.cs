/*
 * Checks how the controller's event contents are built, sent through the wire codec and read back,
 * and how a received event is judged by who sent it. Most contents pass through Wire first, so the
 * readers see the types that decoding yields and not the test's own objects. The refusal tests
 * count warnings in the host's log, so the calls run inside that host's scope. The remaining tests
 * cover room codes, the room options of a match, and the player table's two places: nested on
 * entering, at the top level inside the room.
 */
using Meldhall.Engine;
using Meldhall.Protocol;
using TBController;
using static TBController.TBMultiplayerController;

namespace Meldhall.Tests.Network;

/// <summary>The game's events, contents and player tables as they travel, and what receivers make of bad ones.</summary>
public class ProtocolTests
{
    /// <summary>
    /// xUnit builds a new instance of this class for each test case, so each case has its own host
    /// and counts only its own warnings.
    /// </summary>
    private readonly HeadlessHost host = new();

    /// <summary>Through the wire codec and back, as a peer receives it.</summary>
    private static PropertyTable? Wire(PropertyTable? content) => PropertyTableCodec.Decode(PropertyTableCodec.Encode(content));

    /// <summary>
    /// Enum.GetValues sorts by value, so the order of declaration does not matter; adding, removing
    /// or renumbering a member breaks the match with 100 to 111.
    /// </summary>
    [Fact]
    public void The_codes_are_the_games_numbers()
    {
        Assert.Equal(Enumerable.Range(100, 12).Select(i => (byte)i), Enum.GetValues<TBEvent>().Select(e => (byte)e));
        // A code outside the range has no name and comes back as its digits, as 99 does here.
        Assert.Equal(("StartGame", "PlayerWaitingForNextRound", "99"), (EventName(100), EventName(111), EventName(99)));
        Assert.True(IsGameEvent(111));
        Assert.False(IsGameEvent(112));
    }

    /// <summary>
    /// Optional values are sent both given and left out, because a missing player identifier has to
    /// come back as null and not as 0.
    /// </summary>
    [Fact]
    public void Every_content_survives_the_wire_and_reads_back_as_sent()
    {
        using var scope = host.Enter();
        // The order runs from 50 down to 0, so a step that sorted or renumbered the cards on the
        // way would show.
        var order = Enumerable.Range(0, 51).Reverse().ToArray();
        Assert.True(TryReadStartGame(Wire(StartGameContent([7, 101], 1, order)), out var start));
        Assert.Equal([7, 101], start.PlayerOrder);
        Assert.Equal(1, start.DeckCount);
        Assert.Equal(order, start.DeckCardOrder);

        // The identifier is a signed number: -2 has to arrive as -2.
        Assert.True(TryReadPlayerIdentifier(105, Wire(PlayerIdentifierContent(-2)), out var identifier));
        Assert.Equal(-2, identifier);

        Assert.True(TryReadPickedCard(Wire(PickedCardContent(false, 101)), out var picked));
        Assert.Equal(new TBPickedCardContent(false, 101), picked);
        // With no computer player given, the content is still complete and the identifier reads
        // back as null.
        Assert.True(TryReadPickedCard(Wire(PickedCardContent(true)), out picked));
        Assert.Equal(new TBPickedCardContent(true, null), picked);

        var card = new PropertyTable { ["suit"] = 2, ["rank"] = 10, ["joker"] = false };
        Assert.True(TryReadDealtCard(Wire(DealtCardContent(card, ["H_10;H_J;H_Q;", "S_2;"])), out var dealt));
        // The decoded card is another table than the one sent, so keys and values are compared and
        // not references.
        Assert.True(PropertyTable.ContentEquals(card, dealt.Card));
        Assert.Equal(["H_10;H_J;H_Q;", "S_2;"], dealt.CardSet);
        Assert.Null(dealt.OfflinePlayerIdentifier);

        Assert.True(TryReadDeclaredHand(Wire(DeclaredHandContent(0, ["C_A;C_2;C_3;"], 102)), out var declared));
        // Zero points is a real score and must not be taken for a missing one. The cast gives both
        // tuples the same type.
        Assert.Equal((0, "C_A;C_2;C_3;", (int?)102), (declared.Points, declared.CardSet.Single(), declared.OfflinePlayerIdentifier));

        Assert.True(TryReadComment(Wire(CommentContent("Good game", null)), out var comment));
        Assert.Equal(new TBCommentContent("Good game", null), comment);

        var seat = new PropertyTable { ["name"] = "System", ["identifier"] = 101, ["avatar"] = -1 };
        Assert.True(TryReadOfflinePlayerJoined(Wire(OfflinePlayerJoinedContent(101, seat)), out var joined));
        Assert.Equal(101, joined.OfflinePlayerIdentifier);
        Assert.True(PropertyTable.ContentEquals(seat, joined.PlayerProperties));

        Assert.True(TryReadPlayerDropped(Wire(PlayerDroppedContent(["D_5;"])), out var left));
        Assert.Equal(["D_5;"], left);
        // One check for all the reads above: a reader that succeeds but still warns fails here.
        Assert.Empty(host.LogMemory.Messages(LogLevel.Warning));
    }

    /// <summary>
    /// The deck count is the one value of a start that may be absent. If it is present with the
    /// wrong type it is refused, as the row with the count "1" in MalformedContents shows.
    /// </summary>
    [Fact]
    public void A_start_without_a_deck_count_is_one_pack()
    {
        using var scope = host.Enter();
        var content = new PropertyTable { [KeyPlayerOrder] = new[] { 1, 2 }, [KeyDeckCardOrder] = new[] { 3, 4 } };
        Assert.True(TryReadStartGame(Wire(content), out var start));
        Assert.Equal(1, start.DeckCount);
    }

    /// <summary>
    /// Each row ends with the first key its reader objects to. The null start lacks both orders,
    /// yet only the player order is named, so the rows also fix the order in which a start is
    /// checked.
    /// </summary>
    public static TheoryData<string, PropertyTable?, string> MalformedContents => new()
    {
        // reader, content, key the warning names
        { "start", null, KeyPlayerOrder },
        { "start", new() { [KeyPlayerOrder] = new[] { 1 } }, KeyDeckCardOrder },
        { "start", new() { [KeyPlayerOrder] = new[] { "1" }, [KeyDeckCardOrder] = new[] { 1 } }, KeyPlayerOrder },
        { "start", new() { [KeyPlayerOrder] = new[] { 1 }, [KeyDeckCardOrder] = new[] { 1 }, [KeyDeckCount] = "1" }, KeyDeckCount },
        { "identifier", new() { [KeyPlayerIdentifer] = true }, KeyPlayerIdentifer },
        { "picked", new(), KeyPickedFromDeck },
        { "picked", new() { [KeyPickedFromDeck] = 1 }, KeyPickedFromDeck },
        { "picked", new() { [KeyPickedFromDeck] = true, [KeyOfflinePlayerIdentifier] = "101" }, KeyOfflinePlayerIdentifier },
        { "dealt", new() { [KeyCard] = "H_10", [KeyCardSet] = new[] { "H_10;" } }, KeyCard },
        { "dealt", new() { [KeyCard] = new PropertyTable(), [KeyCardSet] = "H_10;" }, KeyCardSet },
        { "declared", new() { [KeyCardSet] = new[] { "H_10;" } }, KeyPoints },
        { "declared", new() { [KeyPoints] = 3, [KeyCardSet] = new[] { 1 } }, KeyCardSet },
        { "comment", new() { [KeyPlayerComment] = null }, KeyPlayerComment },
        { "joined", new() { [KeyOfflinePlayerIdentifier] = 101, [KeyPlayerProperties] = new[] { "x" } }, KeyPlayerProperties },
        { "dropped", new() { [KeyCardSet] = new PropertyTable() }, KeyCardSet },
    };

    /// <summary>
    /// Exactly one warning is expected even where several values are missing, so a reader has to
    /// stop at the first bad one.
    /// </summary>
    [Theory]
    [MemberData(nameof(MalformedContents))]
    public void Content_with_a_missing_or_wrongly_typed_value_is_refused_with_a_warning(string reader, PropertyTable? content, string key)
    {
        using var scope = host.Enter();
        var received = Wire(content);
        // The last arm takes "dropped" and any label not listed above it, so a new reader needs an
        // arm of its own or its rows would test TryReadPlayerDropped.
        var accepted = reader switch
        {
            "start" => TryReadStartGame(received, out _),
            "identifier" => TryReadPlayerIdentifier(101, received, out _),
            "picked" => TryReadPickedCard(received, out _),
            "dealt" => TryReadDealtCard(received, out _),
            "declared" => TryReadDeclaredHand(received, out _),
            "comment" => TryReadComment(received, out _),
            "joined" => TryReadOfflinePlayerJoined(received, out _),
            _ => TryReadPlayerDropped(received, out _),
        };

        Assert.False(accepted);
        var warning = Assert.Single(host.LogMemory.Messages(LogLevel.Warning));
        Assert.StartsWith(MalformedEventWarning, warning);
        // The quotes make the whole key match; a longer key that merely contains this one does not
        // pass.
        Assert.Contains("\"" + key + "\"", warning);
    }

    // This client is 1, the master client 2, another player 3.
    private const int Local = 1;
    private const int Master = 2;

    /// <summary>
    /// Without a named computer player the sender acts: 104 from 3 gives 3, while 104 from the
    /// master naming 101 gives 101. A comment made for a computer player is not passed on, but a
    /// member's own comment is. Code 42 is no game event and is still handled. Where the acting
    /// player is null, the last column is not checked.
    /// </summary>
    public static TheoryData<byte, PropertyTable?, int, int?, bool> ReceivingCases => new()
    {
        // code, content, sender, acting player (null: not handled), passed to computer players
        { 104, new() { [KeyOfflinePlayerIdentifier] = 101 }, Master, 101, true },
        { 104, new() { [KeyCardSet] = new[] { "S_2;" } }, 3, 3, true },
        { 108, new() { [KeyPlayerComment] = "hi", [KeyOfflinePlayerIdentifier] = 101 }, Master, 101, false },
        { 108, new() { [KeyPlayerComment] = "hi" }, 3, 3, true },
        { 111, null, 3, 3, true },
        { 42, null, 3, 3, true },
        { 100, new() { [KeyPlayerOrder] = new[] { 2, 3 } }, Master, Master, true },
        { 101, new() { [KeyPlayerIdentifer] = 1 }, Local, Local, true },

        // Claims nobody but the master (or, for 101, this client) may make.
        { 104, new() { [KeyOfflinePlayerIdentifier] = 101 }, 3, null, false },
        { 108, new() { [KeyPlayerComment] = "hi", [KeyOfflinePlayerIdentifier] = 3 }, 3, null, false },
        { 100, new() { [KeyPlayerOrder] = new[] { 3, 2 } }, 3, null, false },
        { 109, new() { [KeyOfflinePlayerIdentifier] = 101 }, 3, null, false },
        { 101, new() { [KeyPlayerIdentifer] = 3 }, Master, null, false },
    };

    /// <summary>
    /// The master is not above every rule: the last row has it send 101, which is accepted here
    /// only from this client itself.
    /// </summary>
    [Theory]
    [MemberData(nameof(ReceivingCases))]
    public void Receiving_names_the_acting_player_and_drops_what_the_sender_may_not_send(
        byte code, PropertyTable? content, int sender, int? acting, bool passed)
    {
        using var scope = host.Enter();
        var handled = TryReceive(code, Wire(content), sender, Local, Master, out var received);

        // The event is logged by name whether it is handled or refused, so this check stands
        // before the split.
        Assert.Equal(OnNetworkEventLog + EventName(code), host.LogMemory.Messages(LogLevel.Info).Last());
        Assert.Equal(acting is not null, handled);
        if (acting is null)
        {
            Assert.Single(host.LogMemory.Messages(LogLevel.Warning));
            return;
        }

        // The sender stays the member who sent the event even when a computer player acts: for the
        // first row the acting player is 101 and the sender 2.
        Assert.Equal((acting.Value, passed, sender), (received.ActingPlayer, received.PassToOfflinePlayers, received.SenderId));
        // Being handled and being a game event are separate: code 42 gets this far with the flag
        // false.
        Assert.Equal(code is >= 100 and <= 111, received.IsGameEvent);
    }

    /// <summary>
    /// The content goes in without the wire here, because the second call passes a bare number
    /// where Wire takes only a table.
    /// </summary>
    [Fact]
    public void An_event_naming_its_computer_player_with_something_else_than_a_number_is_not_handled()
    {
        using var scope = host.Enter();
        // The master may name a computer player, so only the type of "101", text instead of a
        // number, can cause this refusal.
        Assert.False(TryReceive(104, new PropertyTable { [KeyOfflinePlayerIdentifier] = "101" }, Master, Local, Master, out _));
        Assert.Single(host.LogMemory.Messages(LogLevel.Warning));

        // Content that is no table at all reads as no content, attributed to the sender.
        Assert.True(TryReceive(102, 5, 3, Local, Master, out var received));
        Assert.Equal((3, (PropertyTable?)null), (received.ActingPlayer, received.Content));
    }

    /// <summary>
    /// 1000 and 9999 are the ends of the range; each name has to lead back to the code that made
    /// it.
    /// </summary>
    [Theory]
    [InlineData(1000, "TBIR1000")]
    [InlineData(9999, "TBIR9999")]
    [InlineData(4711, "TBIR4711")]
    public void Room_names_are_TBIR_and_the_code(int code, string name)
    {
        Assert.Equal(name, RoomNameForCode(code));
        Assert.True(TryParseRoomCode(name, out var parsed));
        Assert.Equal(code, parsed);
    }

    /// <summary>
    /// The parser is strict about length, case and digits: 999 is too short, 0999 starts with a
    /// zero, 12345 is too long, and the prefix in small letters does not count.
    /// </summary>
    [Theory]
    [InlineData("TBIR999")]
    [InlineData("TBIR0999")]
    [InlineData("TBIR12345")]
    [InlineData("tbir1234")]
    [InlineData("TBIR12a4")]
    [InlineData("")]
    public void Names_that_no_code_makes_are_not_read_as_codes(string name) => Assert.False(TryParseRoomCode(name, out _));

    /// <summary>
    /// Even draws from the 9000 four-digit codes would give about 1790 different ones in 2000
    /// tries, so the limit of 1000 leaves wide room for chance and still catches a draw that keeps
    /// repeating itself.
    /// </summary>
    [Fact]
    public void Drawn_codes_stay_within_four_digits()
    {
        using var scope = host.Enter();
        var codes = Enumerable.Range(0, 2000).Select(_ => DrawRoomCode()).ToList();
        Assert.All(codes, c => Assert.InRange(c, MinimumRoomCode, MaximumRoomCode));
        Assert.True(codes.Distinct().Count() > 1000);
    }

    /// <summary>
    /// The timeout is cut to a whole number, not rounded: 120.9 becomes 120. An open room leaves
    /// both times null, while a private one sets them, with 0 for its players.
    /// </summary>
    [Fact]
    public void Private_rooms_are_hidden_keep_no_seats_and_outlive_their_members_by_the_lobby_timeout()
    {
        var open = RoomOptionsForMatch(false, 2, 120.9f);
        Assert.Equal(((byte?)2, (bool?)false, (int?)null, (int?)null), (open.MaximumPlayers, open.IsPrivate, open.EmptyRoomTTL, open.PlayersTTL));
        Assert.Null(open.CustomRoomProperties);

        var hidden = RoomOptionsForMatch(true, 2, 120.9f);
        Assert.Equal(((byte?)2, (bool?)true, (int?)120, (int?)0), (hidden.MaximumPlayers, hidden.IsPrivate, hidden.EmptyRoomTTL, hidden.PlayersTTL));
    }

    [Fact]
    public void The_player_table_travels_nested_into_a_room_and_at_the_top_level_inside_it()
    {
        using var scope = host.Enter();
        var table = new PropertyTable
        {
            ["name"] = "Ann",
            ["identifier"] = 0,
            ["fbidentifier"] = "",
            ["score"] = 12,
            ["available"] = true,
            ["turn"] = false,
            ["avatar"] = 4,
            ["coins"] = 1500,
        };

        // On entering, the whole table travels as one value under a single key, so it is the only
        // key of the content.
        var entering = Wire(PlayerPropertiesForEntering(table));
        Assert.Equal([KeyPlayerProperties], entering!.Keys);
        Assert.True(PropertyTable.ContentEquals(table, NestedPlayerProperties(entering)));

        // Inside the room the same keys sit at the top, next to whatever else the member carries.
        var custom = Wire(PlayerPropertiesInRoom(table, 3))!;
        // The member now carries the nested table and the top-level keys at once, plus a turn key.
        // Reading the top level has to pick out just the player table's eight keys.
        custom.Merge(entering);
        custom["TBTurn"] = 4;
        var top = TopLevelPlayerProperties(custom);
        Assert.Equal(8, top.Count);
        // The identifier given for the room, 3, replaces the table's own 0; the other values stay
        // as they were.
        Assert.Equal((3, "Ann", 1500), ((int)top["identifier"]!, (string)top["name"]!, (int)top["coins"]!));
        // The caller's table keeps its 0: preparing the properties for the room must not write
        // into it.
        Assert.Equal(0, (int)table["identifier"]!);

        // A nested value that is no table gives null and a warning, so callers have to expect
        // null.
        Assert.Null(NestedPlayerProperties(new PropertyTable { [KeyPlayerProperties] = "Ann" }));
        Assert.Single(host.LogMemory.Messages(LogLevel.Warning));
        Assert.Null(NestedPlayerProperties(null));
        // Without properties the top-level reader returns an empty table, not null, so its result
        // can be used without a null check.
        Assert.Empty(TopLevelPlayerProperties(null));
    }
}
