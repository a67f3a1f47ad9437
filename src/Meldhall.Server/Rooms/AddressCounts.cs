using System.Collections.Concurrent;

namespace Meldhall.Server.Rooms;

/// <summary>
/// A <see cref="WindowCount"/> per client address. Counts of addresses whose window is over are
/// dropped now and then, so a stream of new addresses cannot make the table grow without end.
/// </summary>
public sealed class AddressCounts(long windowMilliseconds)
{
    // Past this many addresses, stale ones are swept out before another is added.
    private const int SweepAbove = 4096;

    private readonly ConcurrentDictionary<string, WindowCount> counts = new();

    public int Count => counts.Count;

    public WindowCount For(string address, long now)
    {
        if (counts.TryGetValue(address, out var known))
        {
            return known;
        }

        if (counts.Count >= SweepAbove)
        {
            foreach (var (key, count) in counts)
            {
                if (count.IsStale(now))
                {
                    counts.TryRemove(key, out _);
                }
            }
        }

        return counts.GetOrAdd(address, _ => new WindowCount(windowMilliseconds));
    }
}
