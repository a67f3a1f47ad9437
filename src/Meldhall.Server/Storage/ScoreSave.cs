namespace Meldhall.Server.Storage;

/// <summary>
/// One save of a player's record: the total experience, what was just earned (−1 or 0 when only the
/// profile changed) and the record's JSON text as the game sent it.
/// </summary>
public sealed record ScoreSave(string Key, string UserId, int Score, int ScoreDelta, string Data, DateTimeOffset At);
