namespace Meldhall.Server.Tests.Functions;

/// <summary>What the sign-in gave a test player.</summary>
public sealed record Player(string UserId, string Token, string FirstName, string PictureUrl);
