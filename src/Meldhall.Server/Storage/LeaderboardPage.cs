namespace Meldhall.Server.Storage;

/// <summary>A slice of a board and the asking player's own rank on it (0 when not on it).</summary>
public sealed record LeaderboardPage(IReadOnlyList<LeaderboardEntry> Entries, int OwnRank);
