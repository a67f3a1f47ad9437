namespace Meldhall.Protocol;

/// <summary>
/// Bounds the codec enforces on both sides, so that a peer can never make another client
/// (or the server) allocate more than a small, known amount for one message.
/// </summary>
/// <param name="MaxDepth">Nesting depth; the outermost table is depth 1.</param>
/// <param name="MaxStringBytes">UTF-8 length of one string or key.</param>
/// <param name="MaxArrayLength">Elements of one int[] or string[].</param>
/// <param name="MaxEntries">Entries of one table.</param>
/// <param name="MaxTotalBytes">Size of one encoded table, all of it.</param>
public sealed record PropertyTableLimits(
    int MaxDepth,
    int MaxStringBytes,
    int MaxArrayLength,
    int MaxEntries,
    int MaxTotalBytes)
{
    /// <summary>
    /// Generous for every table the game sends (a deck order is 51 numbers, a hand a few
    /// short strings) and well under the hub's default message size of 32 KiB.
    /// </summary>
    public static PropertyTableLimits Default { get; } = new(
        MaxDepth: 8,
        MaxStringBytes: 4096,
        MaxArrayLength: 1024,
        MaxEntries: 256,
        MaxTotalBytes: 16 * 1024);
}
