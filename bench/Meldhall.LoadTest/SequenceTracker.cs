namespace Meldhall.LoadTest;

/// <summary>
/// What one client received from its partner: each sequence number once, in order. Anything seen
/// twice is a duplicate; anything below the highest number seen so far arrived out of order.
/// Only the client's own receive loop calls it.
/// </summary>
public sealed class SequenceTracker
{
    private readonly List<ulong> seen = [];
    private int highest = -1;

    public int Unique { get; private set; }

    public int Duplicated { get; private set; }

    public int Reordered { get; private set; }

    public void Received(int sequence)
    {
        if (sequence < 0)
        {
            Reordered++;
            return;
        }

        var word = sequence >> 6;
        while (seen.Count <= word)
        {
            seen.Add(0);
        }

        var bit = 1UL << (sequence & 63);
        if ((seen[word] & bit) != 0)
        {
            Duplicated++;
            return;
        }

        seen[word] |= bit;
        Unique++;
        if (sequence < highest)
        {
            Reordered++;
        }
        else
        {
            highest = sequence;
        }
    }
}
