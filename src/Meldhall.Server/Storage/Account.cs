namespace Meldhall.Server.Storage;

/// <summary>A signed-in player: the id the server gave out, how they signed in, and their name.</summary>
public sealed record Account(string UserId, string Provider, string Name, string FirstName);
