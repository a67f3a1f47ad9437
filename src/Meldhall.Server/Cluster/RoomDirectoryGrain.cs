using Meldhall.Protocol;
using Meldhall.Server.Rooms;
using Orleans.Storage;

namespace Meldhall.Server.Cluster;

/// <summary>
/// The room directory of one game version. The rooms themselves keep their rules; this grain only
/// remembers the rooms that take random joins, their creation order and what a random join's
/// filter looks at, so matchmaking can try the oldest matching rooms first without asking every room.
/// </summary>
/// <remarks>
/// Each listed room is stored in a numbered slot of its own, so listing, changing or dropping a
/// room writes that room's record and nothing else, however many rooms are listed. The small
/// header records how many slots there are and how far the creation order has been reserved; it
/// is written when either runs out (once per <see cref="SlotBlock"/> slots and once per
/// <see cref="SequenceBlock"/> rooms created). After a node dies, the directory is rebuilt by
/// reading every slot the header names.
/// </remarks>
public sealed class RoomDirectoryGrain(
    [PersistentState("directory", ClusterSetup.StorageName)] IPersistentState<RoomDirectoryState> stored)
    : Grain, IRoomDirectoryGrain
{
    internal const string SlotStateName = "directory-slot";

    /// <summary>Slots are added, and given back, this many at a time.</summary>
    internal const int SlotBlock = 64;

    /// <summary>Creation-order numbers are reserved this many at a time; a restart skips the rest of a block, which keeps the order.</summary>
    internal const long SequenceBlock = 1024;

    // How many slots are read at once while the directory is rebuilt.
    private const int ReadsAtOnce = 64;

    private static readonly GrainType SlotType = GrainType.Create("roomdirectoryslot");

    private readonly Dictionary<string, Listed> rooms = [];
    private readonly List<GrainState<RoomDirectorySlot>> slots = [];
    private readonly SortedSet<int> freeSlots = [];
    private readonly SortedSet<int> usedSlots = [];

    // Decoded once per change rather than on every random join.
    private readonly Dictionary<string, PropertyTable> decoded = [];

    private IGrainStorage storage = null!;
    private long lastSequence;

    public override async Task OnActivateAsync(CancellationToken cancellationToken)
    {
        storage = ServiceProvider.GetRequiredKeyedService<IGrainStorage>(ClusterSetup.StorageName);
        lastSequence = stored.State.LastSequence;
        await ReadSlotsAsync(stored.State.SlotCount);
        await MoveEarlierRoomsIntoSlotsAsync();
    }

    public async Task<long> NextSequence()
    {
        if (lastSequence >= stored.State.LastSequence)
        {
            stored.State.LastSequence = lastSequence + SequenceBlock;
            try
            {
                await stored.WriteStateAsync();
            }
            catch
            {
                stored.State.LastSequence = lastSequence;
                throw;
            }
        }

        return ++lastSequence;
    }

    public async Task Update(string name, DirectoryEntry entry)
    {
        decoded.Remove(name);
        if (!entry.TakesRandomJoins)
        {
            await Remove(name);
            return;
        }

        var slot = rooms.TryGetValue(name, out var listed) ? listed.Slot : await FreeSlotAsync();
        rooms[name] = new Listed(slot, entry);
        await WriteSlotAsync(slot, name, entry);
    }

    public async Task Remove(string name)
    {
        decoded.Remove(name);
        if (!rooms.Remove(name, out var listed))
        {
            return;
        }

        usedSlots.Remove(listed.Slot);
        freeSlots.Add(listed.Slot);
        await storage.ClearStateAsync(SlotStateName, SlotId(listed.Slot), slots[listed.Slot]);
        await GiveBackSlotsAsync();
    }

    public Task<string[]> Candidates(byte[]? filter)
    {
        var expected = filter is null ? null : PropertyTableCodec.Decode(filter);
        var names = rooms
            .Where(r => r.Value.Entry.TakesRandomJoins && PropertyFilter.Matches(Decoded(r.Key, r.Value.Entry), expected))
            .OrderBy(r => r.Value.Entry.Sequence)
            .Select(r => r.Key)
            .ToArray();
        return Task.FromResult(names);
    }

    private async Task ReadSlotsAsync(int count)
    {
        for (var slot = slots.Count; slot < count; slot++)
        {
            slots.Add(new GrainState<RoomDirectorySlot>(new RoomDirectorySlot()));
        }

        for (var first = 0; first < count; first += ReadsAtOnce)
        {
            var last = Math.Min(count, first + ReadsAtOnce);
            await Task.WhenAll(Enumerable.Range(first, last - first)
                .Select(slot => storage.ReadStateAsync(SlotStateName, SlotId(slot), slots[slot])));
        }

        for (var slot = 0; slot < count; slot++)
        {
            var held = slots[slot].State;
            if (held?.Name is { } name && held.Entry is { } entry && !rooms.ContainsKey(name))
            {
                rooms[name] = new Listed(slot, entry);
                usedSlots.Add(slot);
                lastSequence = Math.Max(lastSequence, entry.Sequence);
            }
            else
            {
                freeSlots.Add(slot);
                if (held?.Name is not null)
                {
                    // The same room in two slots: keep the first, so the second may be reused.
                    await storage.ClearStateAsync(SlotStateName, SlotId(slot), slots[slot]);
                }
            }
        }
    }

    private async Task MoveEarlierRoomsIntoSlotsAsync()
    {
        if (stored.State.Rooms.Count == 0)
        {
            return;
        }

        foreach (var (name, entry) in stored.State.Rooms.OrderBy(r => r.Value.Sequence))
        {
            lastSequence = Math.Max(lastSequence, entry.Sequence);
            if (entry.TakesRandomJoins && !rooms.ContainsKey(name))
            {
                await Update(name, entry);
            }
        }

        stored.State.Rooms.Clear();
        stored.State.LastSequence = Math.Max(stored.State.LastSequence, lastSequence);
        await stored.WriteStateAsync();
    }

    /// <summary>The lowest free slot, so the listed rooms stay packed at the front; more slots when none is free.</summary>
    private async Task<int> FreeSlotAsync()
    {
        if (freeSlots.Count == 0)
        {
            var count = stored.State.SlotCount;
            // The header names the new slots before any of them holds a room, so a rebuild reads them all.
            stored.State.SlotCount = count + SlotBlock;
            try
            {
                await stored.WriteStateAsync();
            }
            catch
            {
                stored.State.SlotCount = count;
                throw;
            }

            for (var slot = count; slot < count + SlotBlock; slot++)
            {
                slots.Add(new GrainState<RoomDirectorySlot>(new RoomDirectorySlot()));
                freeSlots.Add(slot);
            }
        }

        var free = freeSlots.Min;
        freeSlots.Remove(free);
        usedSlots.Add(free);
        return free;
    }

    /// <summary>Drops slots from the end once two blocks of them are free there, so a rebuild after a busy hour does not read them all.</summary>
    private async Task GiveBackSlotsAsync()
    {
        var inUse = usedSlots.Count == 0 ? 0 : usedSlots.Max + 1;
        var keep = (inUse + SlotBlock - 1) / SlotBlock * SlotBlock;
        var count = stored.State.SlotCount;
        if (count - keep < 2 * SlotBlock)
        {
            return;
        }

        // Every slot from 'keep' on is free and already cleared in storage.
        stored.State.SlotCount = keep;
        try
        {
            await stored.WriteStateAsync();
        }
        catch
        {
            stored.State.SlotCount = count;
            throw;
        }

        freeSlots.RemoveWhere(slot => slot >= keep);
        slots.RemoveRange(keep, slots.Count - keep);
    }

    private async Task WriteSlotAsync(int slot, string name, DirectoryEntry entry)
    {
        var record = slots[slot];
        record.State = new RoomDirectorySlot { Name = name, Entry = entry };
        await storage.WriteStateAsync(SlotStateName, SlotId(slot), record);
    }

    private GrainId SlotId(int slot) =>
        GrainId.Create(SlotType, this.GetPrimaryKeyString() + "/" + slot.ToString(System.Globalization.CultureInfo.InvariantCulture));

    private PropertyTable Decoded(string name, DirectoryEntry entry)
    {
        if (!decoded.TryGetValue(name, out var table))
        {
            table = StoredTable.Decode(entry.Properties);
            decoded[name] = table;
        }

        return table;
    }

    private readonly record struct Listed(int Slot, DirectoryEntry Entry);
}
