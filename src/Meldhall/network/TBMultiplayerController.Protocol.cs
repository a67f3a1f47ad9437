using System.Globalization;
using Meldhall.Engine;
using Meldhall.Protocol;
using TBModel;
using TBNetwork;

namespace TBController;

/// <summary>
/// The wire side of an online match: the event codes, the content keys, the player property table
/// as it travels in custom properties, the room names and options, and the steps every receiver
/// takes before it handles an event. Readers never throw: content from a peer that misses a key
/// or holds a value of the wrong type is logged and dropped.
/// </summary>
public partial class TBMultiplayerController
{
    /// <summary>The game's event codes.</summary>
    public enum TBEvent : byte
    {
        StartGame = MasterClientRules.StartGameEvent,
        PlayerTurnStarted = 101,
        PlayerTurnPassed = 102,
        PlayerPickedCard = 103,
        PlayerDealtCard = 104,
        PlayerTurnEnded = 105,
        PlayerDeclaredHand = 106,
        GameOver = 107,
        PlayerComment = 108,
        OfflinePlayerJoined = 109,
        PlayerDropped = 110,
        PlayerWaitingForNextRound = 111,
    }

    // ---- content keys ----
    public const string KeyPlayerOrder = "playerOrder";
    public const string KeyDeckCount = "deckCount";
    public const string KeyDeckCardOrder = "deckCardOrder";
    public const string KeyPlayerIdentifer = "playerIdentifier";
    public const string KeyPickedFromDeck = "pickedFromDeck";
    public const string KeyCard = "card";
    public const string KeyCardSet = "cardset";
    public const string KeyPoints = "points";
    public const string KeyPlayerComment = "playerComment";
    public const string KeyOfflinePlayerIdentifier = "offlinePlayerIdentifier";
    public const string KeyPlayerProperties = "playerProperties";

    // ---- rooms ----
    public const string RoomNamePrefix = "TBIR";
    public const int MinimumRoomCode = 1000;
    public const int MaximumRoomCode = 9999;

    // ---- log texts ----
    public const string OnNetworkEventLog = "OnNetworkEvent ";
    public const string MalformedEventWarning = "Dropped malformed content of event ";
    public const string NotFromMasterWarning = "Dropped an event only the master client sends: ";
    public const string NotLocalWarning = "Dropped a PlayerTurnStarted that came over the network from ";
    public const string MalformedPlayerPropertiesWarning = "Ignored player properties that are not a property table";

    /// <summary>The keys of the player property table, which a member also writes at the top level of its custom properties.</summary>
    private static readonly string[] PlayerTableKeys =
    [
        TBPlayer.KeyName, TBPlayer.KeyIdentifier, TBPlayer.KeyFBIdentifier, TBPlayer.KeyScore,
        TBPlayer.KeyAvailable, TBPlayer.KeyTurn, TBPlayer.KeyAvatarIndex, TBPlayer.KeyCoins,
    ];

    /// <summary>Whether a code is one of the game's events (100–111).</summary>
    public static bool IsGameEvent(byte code) => code is >= (byte)TBEvent.StartGame and <= (byte)TBEvent.PlayerWaitingForNextRound;

    /// <summary>The event's name for logs; the number for codes that are not the game's.</summary>
    public static string EventName(byte code) =>
        IsGameEvent(code) ? ((TBEvent)code).ToString() : code.ToString(CultureInfo.InvariantCulture);

    // ================= rooms =================

    /// <summary>"TBIR" and the four-digit code.</summary>
    public static string RoomNameForCode(int code) => RoomNamePrefix + code.ToString(CultureInfo.InvariantCulture);

    /// <summary>A fresh room code, drawn uniformly from 1000 to 9999 with the game's random source.</summary>
    public static int DrawRoomCode() => GameRandom.Range(MinimumRoomCode, MaximumRoomCode + 1);

    /// <summary>The code of a room name made by <see cref="RoomNameForCode"/>; false for any other name.</summary>
    public static bool TryParseRoomCode(string? roomName, out int code)
    {
        code = 0;
        if (roomName is null || !roomName.StartsWith(RoomNamePrefix, StringComparison.Ordinal))
        {
            return false;
        }

        var digits = roomName.AsSpan(RoomNamePrefix.Length);
        return digits.Length == 4
            && int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out code)
            && code is >= MinimumRoomCode and <= MaximumRoomCode;
    }

    /// <summary>
    /// The options of a room this client creates: open, <paramref name="maximumPlayers"/> seats; a
    /// private room is hidden from random matchmaking, outlives its last member by the lobby
    /// timeout (whole seconds) and keeps no seat for a player who dropped out.
    /// </summary>
    public static TBNRoomOptions RoomOptionsForMatch(bool markPrivate, byte maximumPlayers, float networkTimeoutInLobby)
    {
        var options = new TBNRoomOptions { MaximumPlayers = maximumPlayers, IsPrivate = markPrivate };
        if (markPrivate)
        {
            options.EmptyRoomTTL = (int)Math.Clamp(MathF.Truncate(networkTimeoutInLobby), 0f, int.MaxValue);
            options.PlayersTTL = 0;
        }

        return options;
    }

    // ================= the player property table in custom properties =================

    /// <summary>What a client carries into a room: the player table under "playerProperties".</summary>
    public static PropertyTable PlayerPropertiesForEntering(PropertyTable playerTable) =>
        new() { [KeyPlayerProperties] = playerTable.Clone() };

    /// <summary>What a client writes right after entering: the player table's keys at the top level, filed under its session identifier.</summary>
    public static PropertyTable PlayerPropertiesInRoom(PropertyTable playerTable, int sessionIdentifier)
    {
        var table = playerTable.Clone();
        table[TBPlayer.KeyIdentifier] = sessionIdentifier;
        return table;
    }

    /// <summary>The nested player table of a member's custom properties (read when a player enters), or null.</summary>
    public static PropertyTable? NestedPlayerProperties(PropertyTable? customProperties)
    {
        if (customProperties is null || !customProperties.TryGetValue(KeyPlayerProperties, out var nested))
        {
            return null;
        }

        if (nested is PropertyTable table)
        {
            return table.Clone();
        }

        Log.Warning(MalformedPlayerPropertiesWarning);
        return null;
    }

    /// <summary>The player table's keys found at the top level of a member's custom properties (read for members already in a room).</summary>
    public static PropertyTable TopLevelPlayerProperties(PropertyTable? customProperties)
    {
        var table = new PropertyTable();
        if (customProperties is null)
        {
            return table;
        }

        foreach (var key in PlayerTableKeys)
        {
            if (customProperties.TryGetValue(key, out var value))
            {
                table[key] = value is PropertyTable nested ? nested.Clone() : value;
            }
        }

        return table;
    }

    // ================= contents, to send =================

    public static PropertyTable StartGameContent(IReadOnlyList<int> playerOrder, int deckCount, IReadOnlyList<int> deckCardOrder) => new()
    {
        [KeyPlayerOrder] = playerOrder.ToArray(),
        [KeyDeckCount] = deckCount,
        [KeyDeckCardOrder] = deckCardOrder.ToArray(),
    };

    /// <summary>The content of 101 and 105.</summary>
    public static PropertyTable PlayerIdentifierContent(int playerIdentifier) => new() { [KeyPlayerIdentifer] = playerIdentifier };

    public static PropertyTable PickedCardContent(bool pickedFromDeck, int? offlinePlayerIdentifier = null) =>
        WithOfflinePlayer(new PropertyTable { [KeyPickedFromDeck] = pickedFromDeck }, offlinePlayerIdentifier);

    public static PropertyTable DealtCardContent(PropertyTable card, IReadOnlyList<string> cardSet, int? offlinePlayerIdentifier = null) =>
        WithOfflinePlayer(new PropertyTable { [KeyCard] = card.Clone(), [KeyCardSet] = cardSet.ToArray() }, offlinePlayerIdentifier);

    public static PropertyTable DeclaredHandContent(int points, IReadOnlyList<string> cardSet, int? offlinePlayerIdentifier = null) =>
        WithOfflinePlayer(new PropertyTable { [KeyPoints] = points, [KeyCardSet] = cardSet.ToArray() }, offlinePlayerIdentifier);

    public static PropertyTable CommentContent(string comment, int? offlinePlayerIdentifier = null) =>
        WithOfflinePlayer(new PropertyTable { [KeyPlayerComment] = comment }, offlinePlayerIdentifier);

    public static PropertyTable OfflinePlayerJoinedContent(int offlinePlayerIdentifier, PropertyTable playerProperties) => new()
    {
        [KeyOfflinePlayerIdentifier] = offlinePlayerIdentifier,
        [KeyPlayerProperties] = playerProperties.Clone(),
    };

    public static PropertyTable PlayerDroppedContent(IReadOnlyList<string> cardSet) => new() { [KeyCardSet] = cardSet.ToArray() };

    private static PropertyTable WithOfflinePlayer(PropertyTable content, int? offlinePlayerIdentifier)
    {
        if (offlinePlayerIdentifier is int identifier)
        {
            content[KeyOfflinePlayerIdentifier] = identifier;
        }

        return content;
    }

    // ================= contents, received =================

    /// <summary>An event after the common receiving steps.</summary>
    /// <param name="Content">The content when it is a property table, otherwise null.</param>
    /// <param name="ActingPlayer">The computer player named in the content, otherwise the sender.</param>
    /// <param name="PassToOfflinePlayers">
    /// Whether the computer players at this table see the event: all but a chat line sent for a
    /// computer player, so computer players never answer each other.
    /// </param>
    public readonly record struct TBReceivedEvent(byte Code, PropertyTable? Content, int SenderId, int ActingPlayer, bool PassToOfflinePlayers)
    {
        public bool IsGameEvent => TBMultiplayerController.IsGameEvent(Code);

        public TBEvent Event => (TBEvent)Code;
    }

    public readonly record struct TBStartGameContent(int[] PlayerOrder, int DeckCount, int[] DeckCardOrder);

    public readonly record struct TBPickedCardContent(bool PickedFromDeck, int? OfflinePlayerIdentifier);

    public readonly record struct TBDealtCardContent(PropertyTable Card, string[] CardSet, int? OfflinePlayerIdentifier);

    public readonly record struct TBDeclaredHandContent(int Points, string[] CardSet, int? OfflinePlayerIdentifier);

    public readonly record struct TBCommentContent(string Comment, int? OfflinePlayerIdentifier);

    public readonly record struct TBOfflinePlayerJoinedContent(int OfflinePlayerIdentifier, PropertyTable PlayerProperties);

    /// <summary>
    /// The steps every received event goes through before its own handling: the log line, the
    /// acting player and whether computer players see it. False (logged) for an event that is not
    /// to be handled at all: one whose content names a computer player with something else than
    /// a number, and one that its sender had no right to send. Only the master client starts
    /// rounds, seats computer players and moves for them, so a 100, a 109 or content naming a
    /// computer player must come from the master; a 101 is never sent, so it must be this
    /// client's own.
    /// </summary>
    /// <param name="localIdentifier">This client's session identifier.</param>
    /// <param name="masterClientIdentifier">The room's master client.</param>
    public static bool TryReceive(byte code, object? content, int senderId, int localIdentifier, int masterClientIdentifier, out TBReceivedEvent received)
    {
        Log.Info(OnNetworkEventLog + EventName(code));
        received = default;
        var table = content as PropertyTable;
        var acting = senderId;
        int? offline = null;
        if (table is not null && table.TryGetValue(KeyOfflinePlayerIdentifier, out var raw))
        {
            if (raw is not int identifier)
            {
                Malformed(code, KeyOfflinePlayerIdentifier, "is not a number");
                return false;
            }

            acting = identifier;
            offline = identifier;
        }

        var needsMaster = offline is not null || code is (byte)TBEvent.StartGame or (byte)TBEvent.OfflinePlayerJoined;
        if (needsMaster && senderId != masterClientIdentifier)
        {
            Log.Warning(NotFromMasterWarning + EventName(code) + " from " + senderId);
            return false;
        }

        if (code == (byte)TBEvent.PlayerTurnStarted && senderId != localIdentifier)
        {
            Log.Warning(NotLocalWarning + senderId);
            return false;
        }

        var pass = !(code == (byte)TBEvent.PlayerComment && offline is int o && o != senderId);
        received = new TBReceivedEvent(code, table, senderId, acting, pass);
        return true;
    }

    public static bool TryReadStartGame(PropertyTable? content, out TBStartGameContent read)
    {
        read = default;
        const byte code = (byte)TBEvent.StartGame;
        if (!Require(code, content, KeyPlayerOrder, out int[] order) || !Require(code, content, KeyDeckCardOrder, out int[] cardOrder)
            || !Optional(code, content, KeyDeckCount, out int? deckCount))
        {
            return false;
        }

        read = new TBStartGameContent(order, deckCount ?? 1, cardOrder);
        return true;
    }

    /// <summary>The "playerIdentifier" of 101 and 105.</summary>
    public static bool TryReadPlayerIdentifier(byte code, PropertyTable? content, out int playerIdentifier) =>
        Require(code, content, KeyPlayerIdentifer, out playerIdentifier);

    public static bool TryReadPickedCard(PropertyTable? content, out TBPickedCardContent read)
    {
        read = default;
        const byte code = (byte)TBEvent.PlayerPickedCard;
        if (!Require(code, content, KeyPickedFromDeck, out bool fromDeck) || !Optional(code, content, KeyOfflinePlayerIdentifier, out int? offline))
        {
            return false;
        }

        read = new TBPickedCardContent(fromDeck, offline);
        return true;
    }

    public static bool TryReadDealtCard(PropertyTable? content, out TBDealtCardContent read)
    {
        read = default;
        const byte code = (byte)TBEvent.PlayerDealtCard;
        if (!Require(code, content, KeyCard, out PropertyTable card) || !Require(code, content, KeyCardSet, out string[] cardSet)
            || !Optional(code, content, KeyOfflinePlayerIdentifier, out int? offline))
        {
            return false;
        }

        read = new TBDealtCardContent(card, cardSet, offline);
        return true;
    }

    public static bool TryReadDeclaredHand(PropertyTable? content, out TBDeclaredHandContent read)
    {
        read = default;
        const byte code = (byte)TBEvent.PlayerDeclaredHand;
        if (!Require(code, content, KeyPoints, out int points) || !Require(code, content, KeyCardSet, out string[] cardSet)
            || !Optional(code, content, KeyOfflinePlayerIdentifier, out int? offline))
        {
            return false;
        }

        read = new TBDeclaredHandContent(points, cardSet, offline);
        return true;
    }

    public static bool TryReadComment(PropertyTable? content, out TBCommentContent read)
    {
        read = default;
        const byte code = (byte)TBEvent.PlayerComment;
        if (!Require(code, content, KeyPlayerComment, out string comment) || !Optional(code, content, KeyOfflinePlayerIdentifier, out int? offline))
        {
            return false;
        }

        read = new TBCommentContent(comment, offline);
        return true;
    }

    public static bool TryReadOfflinePlayerJoined(PropertyTable? content, out TBOfflinePlayerJoinedContent read)
    {
        read = default;
        const byte code = (byte)TBEvent.OfflinePlayerJoined;
        if (!Require(code, content, KeyOfflinePlayerIdentifier, out int identifier) || !Require(code, content, KeyPlayerProperties, out PropertyTable properties))
        {
            return false;
        }

        read = new TBOfflinePlayerJoinedContent(identifier, properties);
        return true;
    }

    /// <summary>The "cardset" of 110.</summary>
    public static bool TryReadPlayerDropped(PropertyTable? content, out string[] cardSet) =>
        Require((byte)TBEvent.PlayerDropped, content, KeyCardSet, out cardSet);

    private static bool Require<T>(byte code, PropertyTable? content, string key, out T value)
    {
        value = default!;
        if (content is null)
        {
            Malformed(code, key, "has no content");
            return false;
        }

        if (!content.TryGetValue(key, out var raw))
        {
            Malformed(code, key, "is missing");
            return false;
        }

        if (raw is not T typed)
        {
            Malformed(code, key, "has the wrong type");
            return false;
        }

        value = typed;
        return true;
    }

    private static bool Optional(byte code, PropertyTable? content, string key, out int? value)
    {
        value = null;
        if (content is null || !content.TryGetValue(key, out var raw))
        {
            return true;
        }

        if (raw is not int typed)
        {
            Malformed(code, key, "has the wrong type");
            return false;
        }

        value = typed;
        return true;
    }

    private static void Malformed(byte code, string key, string problem) =>
        Log.Warning(MalformedEventWarning + EventName(code) + ": \"" + key + "\" " + problem);
}
