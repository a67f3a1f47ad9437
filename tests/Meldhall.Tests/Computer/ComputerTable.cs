using System.Diagnostics;
using Meldhall.Engine;
using Meldhall.Protocol;
using TBController;
using TBModel;
using TBNetwork;
using TBView;

namespace Meldhall.Tests.Computer;

/// <summary>One event as the table or the room server saw it.</summary>
public sealed record SentEvent(byte Code, PropertyTable? Content, int Sender, double At)
{
    public TBMultiplayerController.TBEvent Event => (TBMultiplayerController.TBEvent)Code;

    public T Get<T>(string key) => Content is not null && Content.TryGetValue(key, out var value) && value is T typed
        ? typed
        : throw new Xunit.Sdk.XunitException($"{Event} has no {typeof(T).Name} under \"{key}\"");
}

/// <summary>
/// The table the computer player hands its events to. Like the real table it passes every event
/// back to the computer players, except a chat line sent for a computer player.
/// </summary>
public sealed class RecordingTable(Func<double> now) : ITBOfflinePlayerListener
{
    public TBCardView? OpenCard { get; set; }
    public TBDeck? Deck { get; set; }
    public List<SentEvent> Events { get; } = [];
    public TBOfflinePlayer? EchoTo { get; set; }

    public void OnNetworkEvent(byte eventCode, object? content, int senderId)
    {
        var table = content as PropertyTable;
        Events.Add(new SentEvent(eventCode, table?.Clone(), senderId, now()));
        var forComputer = table is not null && table.TryGetValue(TBMultiplayerController.KeyOfflinePlayerIdentifier, out var raw) && raw is int id && id != senderId;
        if (eventCode == (byte)TBMultiplayerController.TBEvent.PlayerComment && forComputer) return;
        EchoTo?.OnNetworkEvent(eventCode, content, senderId);
    }
}

/// <summary>A room server connection with nobody behind it that keeps every event raised through it.</summary>
public sealed class RecordingRoomConnection(Uri address) : IRoomConnection
{
    private bool connected;

    public IRoomConnectionListener? Listener { get; set; }
    public Uri Address { get; } = address;
    public bool IsConnected => connected;
    public long ServerTime => 1000;
    public List<(byte Code, EventReceivers Receivers, PropertyTable? Content)> Raised { get; } = [];

    public Task<ConnectReply> ConnectAsync(string gameVersion, string playerId)
    {
        connected = true;
        return Task.FromResult(new ConnectReply(RoomReturnCodes.Ok, "Ok", playerId, 1000));
    }

    public Task DisconnectAsync()
    {
        connected = false;
        return Task.CompletedTask;
    }

    public ValueTask DisposeAsync() => ValueTask.CompletedTask;
    public Task<OperationReply> AuthenticateAsync(string sessionToken) => Ok();
    public Task<OperationReply> SetNicknameAsync(string nickname) => Ok();
    public Task<OperationReply> SetPlayerPropertiesAsync(PropertyTable changes) => Ok();
    public Task<OperationReply> CreateRoomAsync(RoomOptions options) => Ok();
    public Task<OperationReply> JoinRoomAsync(string roomName) => Ok();
    public Task<OperationReply> JoinRandomRoomAsync(PropertyTable? expectedProperties) => Ok();
    public Task<OperationReply> JoinRoomByCodeAsync(string code) => Ok();
    public Task<OperationReply> RejoinRoomAsync(string roomName, string rejoinSecret, long lastEventSequence) => Ok();
    public Task<OperationReply> LeaveRoomAsync(bool becomeInactive) => Ok();
    public Task<OperationReply> SetRoomPropertiesAsync(PropertyTable changes) => Ok();
    public Task<OperationReply> UpdateRoomAsync(RoomUpdate update) => Ok();

    public Task<OperationReply> RaiseEventAsync(byte code, PropertyTable? content, EventReceivers receivers, int[]? targetActors)
    {
        Raised.Add((code, receivers, content?.Clone()));
        return Ok();
    }

    private static Task<OperationReply> Ok() => Task.FromResult(OperationReply.Success);
}

public sealed class RecordingConnectionFactory : IRoomConnectionFactory
{
    public RecordingRoomConnection? Made { get; private set; }

    public IRoomConnection Create(Uri address, Action<Action> toGameLoop) => Made = new RecordingRoomConnection(address);
}

/// <summary>
/// A computer player in its seat at a headless table: the real session layer (offline, or online
/// over a recording connection), a recording table as its listener, hidden card views for its deal,
/// a hidden open card and a deck whose top card a test chooses.
/// </summary>
public sealed class ComputerTable
{
    public const int ComputerIdentifier = 101;

    private ComputerTable(HeadlessHost host, TBNetworkController network, RecordingConnectionFactory? factory)
    {
        Host = host;
        Network = network;
        Connection = factory?.Made;
        using (host.Enter())
        {
            Root = network.Element;
            var seat = new Element("Seat", Root).AddComponent<TBPlayer>();
            seat.Identifier = ComputerIdentifier;
            seat.Name = "System";
            Computer = seat.Element.AddComponent<TBOfflinePlayer>();
            Computer.Player = seat;
            Computer.NetworkController = network;
            Table = new RecordingTable(() => host.GameTime) { EchoTo = Computer };
            Computer.RegisterListener(Table);
            Cards = new Element("Cards", Root);
        }
    }

    public HeadlessHost Host { get; }
    public TBNetworkController Network { get; }
    public RecordingRoomConnection? Connection { get; }
    public Element Root { get; }
    public Element Cards { get; }
    public TBOfflinePlayer Computer { get; }
    public RecordingTable Table { get; }
    public List<SentEvent> Events => Table.Events;

    /// <summary>The offline match: the session layer offline, so this client is the master.</summary>
    public static ComputerTable Offline(int seed = 1)
    {
        var host = new HeadlessHost(seed);
        TBNetworkController network;
        using (host.Enter())
        {
            TBController.TBGameController.GameMode = TBController.TBGameMode.Offline;
            network = host.Scenes.Active.CreateRoot("Table").AddComponent<TBNetworkController>();
            network.OfflineMode = true;
        }
        return new ComputerTable(host, network, null);
    }

    /// <summary>An online room of two, this client actor 2 and <paramref name="master"/> the master client.</summary>
    public static ComputerTable Online(int master, int seed = 1)
    {
        var host = new HeadlessHost(seed);
        var factory = new RecordingConnectionFactory();
        host.Services.Set<IRoomConnectionFactory>(factory);
        TBNetworkController network;
        using (host.Enter())
        {
            network = host.Scenes.Active.CreateRoot("Table").AddComponent<TBNetworkController>();
            network.ServerAddress = new Uri("http://127.0.0.1:1");
            network.Connect();
        }

        // The handshake comes back through the thread pool onto the loop.
        var clock = Stopwatch.StartNew();
        while (!network.IsConnected && clock.Elapsed.TotalSeconds < 15)
        {
            host.RunFrames(1);
            Thread.Sleep(1);
        }
        Assert.True(network.IsConnected, "the recording connection did not connect");

        var empty = PropertyTableCodec.Encode(new PropertyTable());
        var room = new RoomSnapshot("TBIR1000", 2, false, new RoomSettings(2, true, true, 0, 0), empty, master,
            [new RoomMemberInfo(1, "p1", "Ann", empty, false), new RoomMemberInfo(2, "p2", "Bob", empty, false)], 0, "secret");
        host.Post(() => factory.Made!.Listener!.OnJoinedRoom(room));
        host.RunFrames(1);
        Assert.Equal(2, network.PlayerIdentifier);
        return new ComputerTable(host, network, factory);
    }

    public static TBCard[] Parse(string texts) => texts.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(TBCard.Parse).ToArray();

    /// <summary>Deals the hand, in this order, as hidden views, and has the computer player sort it.</summary>
    public void Deal(string hand)
    {
        using (Host.Enter())
        {
            foreach (var card in Parse(hand)) Computer.DealCard(View("OfflinePlayerCard", card));
            Computer.SortCards();
        }
    }

    /// <summary>The hidden view of the open pile's top card, as the table keeps it.</summary>
    public void Open(string card)
    {
        using (Host.Enter())
        {
            var view = View("OpenCard", TBCard.Parse(card));
            view.Element.SetActive(false);
            Table.OpenCard = view;
        }
    }

    /// <summary>A deck whose next card is <paramref name="top"/>: the unshuffled pack with that card swapped to the front.</summary>
    public void DeckTop(string top)
    {
        var card = TBCard.Parse(top);
        var order = Enumerable.Range(0, 51).ToArray();
        order[0] = (int)card.Suit * TBCard.CardsPerSuit + card.Rank - 1;
        using (Host.Enter()) Table.Deck = new TBDeck(1, order);
        Assert.Equal(top, Table.Deck.TopCard().ToString());
    }

    private TBCardView View(string name, TBCard card)
    {
        var view = new Element(name, Cards).AddComponent<TBCardView>();
        view.Card = card;
        return view;
    }

    public void Receive(TBMultiplayerController.TBEvent code, PropertyTable? content, int sender)
    {
        using (Host.Enter()) Computer.OnNetworkEvent((byte)code, content, sender);
    }

    /// <summary>The table hands the turn to the computer player (the local 101 every client applies).</summary>
    public void StartTurn() =>
        Receive(TBMultiplayerController.TBEvent.PlayerTurnStarted, TBMultiplayerController.PlayerIdentifierContent(ComputerIdentifier), Network.PlayerIdentifier);

    public void Run(double seconds) => Host.RunSeconds(seconds);

    /// <summary>Runs until the computer player's turn is over (or a generous limit).</summary>
    public void RunTurn() => Assert.True(Host.RunUntil(() => Computer.CanUpdate, 30), "the turn did not end");

    public List<TBMultiplayerController.TBEvent> Codes => Events.Select(e => e.Event).ToList();

    /// <summary>The cards of a card-set array as one sorted list of texts, to compare hands whatever their grouping.</summary>
    public static string[] CardsOf(IEnumerable<string> cardSet) =>
        cardSet.SelectMany(TBCard.ParseCardSet).Select(c => c.ToString()).OrderBy(t => t, StringComparer.Ordinal).ToArray();
}
