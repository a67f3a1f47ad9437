namespace Meldhall.Server.Storage;

/// <summary>One save of a player's record: the profile's JSON text as the server keeps it.</summary>
public sealed record ScoreSave(string Key, string UserId, string Data, DateTimeOffset At);
