namespace TBController;

/// <summary>The outcome of an Apple sign-in: who signed in, or the error.</summary>
public sealed record TBAppleSignInArgs(string UserId, string Email, string DisplayName, string? Error = null);
