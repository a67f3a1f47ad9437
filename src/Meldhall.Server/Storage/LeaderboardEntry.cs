namespace Meldhall.Server.Storage;

/// <summary>One entry of a board: its player, competition rank (ties share a rank), score and record text.</summary>
public sealed record LeaderboardEntry(string UserId, int Rank, int Score, string Data);
