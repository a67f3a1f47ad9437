using Meldhall.Protocol;
using TBModel;
using TBNetwork;
using TBView;

namespace TBController;

public partial class TBMultiplayerController
{
    /// <summary>
    /// The table's seats by identifier, kept in the order they were filled: the first turn of a
    /// match goes to the first seat in this order that is not the master, so every client must
    /// walk the seats alike. Re-filing a seat under a new key keeps its place.
    /// </summary>
    public sealed class TBSeatMap
    {
        private readonly List<(int Key, TBPlayer Seat)> entries = new();

        public int Count => entries.Count;

        public IEnumerable<int> Keys => entries.Select(e => e.Key);

        public IEnumerable<TBPlayer> Values => entries.Select(e => e.Seat);

        public TBPlayer? Get(int key)
        {
            foreach (var entry in entries)
                if (entry.Key == key) return entry.Seat;
            return null;
        }

        public bool ContainsKey(int key) => Get(key) is not null;

        /// <summary>Files a seat under a key, replacing whatever was filed there (in its place).</summary>
        public void Add(int key, TBPlayer seat)
        {
            for (var i = 0; i < entries.Count; i++)
            {
                if (entries[i].Key != key) continue;
                entries[i] = (key, seat);
                return;
            }
            entries.Add((key, seat));
        }

        public bool Remove(int key) => entries.RemoveAll(e => e.Key == key) > 0;

        /// <summary>The key a seat is filed under, or null.</summary>
        public int? KeyOf(TBPlayer seat)
        {
            foreach (var entry in entries)
                if (entry.Seat == seat) return entry.Key;
            return null;
        }

        /// <summary>Moves the seat filed under <paramref name="from"/> to <paramref name="to"/>, keeping its place.</summary>
        public void Rekey(int from, int to)
        {
            if (from == to) return;
            var index = entries.FindIndex(e => e.Key == from);
            if (index < 0) return;
            var seat = entries[index].Seat;
            entries.RemoveAll(e => e.Key == to);
            index = entries.FindIndex(e => e.Key == from);
            entries[index] = (to, seat);
        }

        public void Clear() => entries.Clear();
    }

    /// <summary>
    /// What the table needs of a computer player's brain: it is dealt its cards, sorts them once
    /// the up-card is out, hears every game event of the table and is reset between rounds. It
    /// plays only while this client is the master, and delivers its own events through
    /// <see cref="DeliverOfflinePlayerEvent"/>.
    /// </summary>
    public interface ITBComputerPlayer
    {
        void DealCard(TBCardView view);

        void SortCards();

        void OnNetworkEvent(byte eventCode, object? content, int senderId);

        void Reset();
    }

    /// <summary>A computer player's seat at this table and, when the game has one, its brain.</summary>
    public sealed class TBComputerSeat(TBPlayer seat, ITBComputerPlayer? brain)
    {
        public TBPlayer Seat { get; } = seat;

        public ITBComputerPlayer? Brain { get; set; } = brain;
    }

    /// <summary>
    /// A computer player run here hands its own events straight to the table. They come from this
    /// client, so they skip the checks meant for what peers send; only a computer player seated
    /// here may use it.
    /// </summary>
    public void DeliverOfflinePlayerEvent(byte eventCode, PropertyTable? content, int senderId)
    {
        var acting = senderId;
        if (content is not null && content.TryGetValue(KeyOfflinePlayerIdentifier, out var raw))
        {
            if (raw is not int identifier) return;
            acting = identifier;
        }

        if (!offlinePlayers.ContainsKey(acting) && senderId != LocalIdentifier) return;
        Meldhall.Engine.Log.Info(OnNetworkEventLog + EventName(eventCode));
        var pass = !(eventCode == (byte)TBEvent.PlayerComment && acting != senderId);
        Handle(new TBReceivedEvent(eventCode, content, senderId, acting, pass));
    }

    private ITBComputerPlayer? MakeBrain(TBPlayer seat) =>
        ComputerPlayerFactory is { } factory ? factory(seat, networkController, this) : DefaultBrain(seat);
}
